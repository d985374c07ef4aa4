using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The built app started as a process of its own, with deployment settings that point its update server and game server at free loopback ports.</summary>
internal static class AppProcess
{
    /// <summary>Writes the settings file into <paramref name="folder"/> and returns its path. The version service keeps its fixed port.</summary>
    public static string WriteSettings(string folder)
    {
        string settings = Path.Combine(folder, "dev.json");
        File.WriteAllText(settings, $$"""
            {"webHost":"127.0.0.1","updateHost":"127.0.0.1:{{TestHome.FreePort()}}","gameHost":"127.0.0.1:{{TestHome.FreePort()}}",
             "crashReporterAppId":"3fa9c2e1b7","scriptPassPhrase":"{{TestHome.PassPhrase}}","scriptIv":"{{TestHome.Iv}}",
             "adAppId":"5012345","adAppName":"brackenFold"}
            """);
        return settings;
    }

    /// <summary>How to start the app with <paramref name="args"/>, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brackenFold.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }
}
