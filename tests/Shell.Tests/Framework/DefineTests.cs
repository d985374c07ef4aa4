/*
 * Checks the paths and service addresses that Define derives from the configured player and the
 * deployment settings. ShellSession sets up the environment for each test case and is disposed
 * after it.
 */
using BrackenFold;
using BrackenFold.Tests.Support;
using Vesta;

namespace BrackenFold.Tests.Framework;

[Collection(EngineCollection.Name)]
public sealed class DefineTests : IDisposable
{
    private readonly ShellSession session = new(versionServicePort: 5251);

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(PlayerKind.WindowsPlayer, "/app/PackagedContent/Windows")]
    [InlineData(PlayerKind.WindowsEditor, "/project/data/PackagedContent/Android")]
    [InlineData(PlayerKind.IPhonePlayer, "/home/files/IOS")]
    [InlineData(PlayerKind.Android, "/home/files/Android")]
    [InlineData(PlayerKind.Other, "/home/files")]
    public void The_data_path_follows_the_player_kind_and_the_script_folder_follows_it(PlayerKind kind, string dataPath)
    {
        Player.Configure(kind, "/home/files", "/app/PackagedContent", "/project/data");

        Assert.Equal(dataPath, Define.DataPath);
        Assert.Equal(dataPath + "/Script", Define.JsPath);
        // The platform name is expected to be "Android" for all five kinds, even where the data
        // folder is Windows or IOS.
        Assert.Equal("Android", Define.PlatformName);
    }

    [Fact]
    public void The_service_addresses_come_from_the_deployment_settings()
    {
        // The port is the one handed to the session above.
        Assert.Equal("http://127.0.0.1:5251", Define.WebURL);
        Assert.Equal("127.0.0.1:5252", Define.UpdateURL);
    }
}
