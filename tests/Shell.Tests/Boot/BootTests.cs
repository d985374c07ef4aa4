/*
 * Runs the shell's boot against a local version service. Adding the entry component sends the
 * version check; a reply with an HTTP success and code 1000 stores both versions and then routes
 * StartUp, whose command builds the manager object. The failing replies must leave settings,
 * managers and that command as they were. Crash reporter calls, routed messages and view messages
 * go into one shared list, so their relative order can be checked. Replies arrive during later
 * frames, so the tests run the session until a condition holds or a set time has passed.
 */
using BrackenFold;
using BrackenFold.Tests.Support;
using Microsoft.AspNetCore.Http;
using Vesta;

namespace BrackenFold.Tests.Boot;

[Collection(EngineCollection.Name)]
public class BootTests
{
    private sealed class RecordingCrashReporter(List<string> events) : ICrashReporter
    {
        public void Initialise(string appId) => events.Add("crash reporter initialised with " + appId);

        public void EnableUnhandledExceptionHandler() => events.Add("crash reporter handler enabled");
    }

    /// <summary>
    /// Its entries read "view got", unlike the "routed" ones, so delivery to a view can be told
    /// from the routing of the same message.
    /// </summary>
    private sealed class StartUpView(List<string> events) : IView
    {
        public void OnMessage(IMessage message) => events.Add("view got " + message.Name);
    }

    private readonly List<string> events = new();

    /// <summary>Attaches the entry component, recording the crash reporter's calls and every routed message.</summary>
    private void Boot(Action<IMessage>? onRouted = null)
    {
        // The reporter and the routing hook must be in place before the component is added,
        // because adding it already makes both crash reporter calls and routes CheckVersion.
        CrashReporter.Current = new RecordingCrashReporter(events);
        var controller = (Controller)Controller.Instance;
        controller.MessageRouted += message =>
        {
            events.Add("routed " + message.Name);
            onRouted?.Invoke(message);
        };
        new SceneObject("Main").AddComponent<Main>();
    }

    /// <summary>
    /// Looked up by name on each read, so it turns from null to the object once StartUp has been
    /// handled.
    /// </summary>
    private static SceneObject? ManagerObject => SceneObject.Find("GameManager");

    [Fact]
    public async Task A_successful_reply_stores_both_versions_then_starts_up_once_with_the_managers_in_order()
    {
        await using var server = await LoopbackServer.StartAsync(200, """{"code":1000,"message":"ok","minBundleVersion":2,"bundleVersion":7}""");
        using var session = new ShellSession(server.Port);
        (int Latest, int Min, bool ManagersExisted)? atStartUp = null;

        Boot(message =>
        {
            if (message.Name == Notice.START_UP)
            {
                // Taken at the moment StartUp is routed, before its command runs. A version not
                // yet stored would show as -1, and managers built too early as true.
                atStartUp = (StoredSettings.GetInt("LatestBundleVersion", -1), StoredSettings.GetInt("MinBundleVersion", -1), ManagerObject != null);
            }
        });

        // The test has stepped no frame yet, so these three events happen while the component is
        // being added.
        Assert.Equal(["crash reporter initialised with " + ShellSession.AppId, "crash reporter handler enabled", "routed CheckVersion"], events);
        Assert.True(session.RunUntil(() => ManagerObject != null));
        // Gives a second StartUp or a second request time to show up before the exact lists are
        // compared.
        session.RunFor(0.1);

        // The session ships no content, so the content manager's extraction stops at once and says so.
        Assert.Equal(["crash reporter initialised with " + ShellSession.AppId, "crash reporter handler enabled", "routed CheckVersion", "routed StartUp", "routed ExtractError"], events);
        // The latest version comes first here, although the reply names the minimum first.
        Assert.Equal((7, 2, false), atStartUp);
        var request = Assert.Single(server.Received);
        Assert.Equal(("GET", "/version"), (request.Method, request.PathAndQuery));

        SceneObject managers = ManagerObject!;
        Assert.Equal([typeof(JSManager), typeof(ResourceManager), typeof(GameManager)], managers.Components.Select(c => c.GetType()));
        Assert.Same(managers.Components[0], AppFacade.Instance.GetManager<JSManager>(ManagerName.JS));
        Assert.Same(managers.Components[1], AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
        Assert.Same(managers.Components[2], AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
        // The start-up command is gone after its one run, so a later StartUp can't build the
        // managers twice. The version check stays registered and can be repeated.
        Assert.False(AppFacade.Instance.HasCommand(Notice.START_UP));
        Assert.True(AppFacade.Instance.HasCommand(Notice.CHECK_VERSION));

        // Read from disk while the session is still open, so the versions must already have been
        // saved and not just held in memory.
        string stored = File.ReadAllText(session.SettingsFile);
        Assert.Contains("\"LatestBundleVersion\": 7", stored);
        Assert.Contains("\"MinBundleVersion\": 2", stored);
    }

    /// <summary>
    /// Each row fails for one reason. Codes 999 and 1001 lie on either side of the accepted 1000,
    /// the 500 reply has a body that would otherwise pass, and the padded one is a valid record
    /// that is refused for its size alone.
    /// </summary>
    public static TheoryData<string, int, string> FailedReplies => new()
    {
        { "code 999", 200, """{"code":999,"message":"no","minBundleVersion":2,"bundleVersion":7}""" },
        { "code 1001", 200, """{"code":1001,"minBundleVersion":2,"bundleVersion":7}""" },
        { "HTTP error with a good body", 500, """{"code":1000,"minBundleVersion":2,"bundleVersion":7}""" },
        { "empty body", 200, "" },
        { "not JSON", 200, "<html>down for maintenance</html>" },
        { "a success padded far beyond any version record", 200, new string(' ', 100_000) + """{"code":1000,"message":"ok","minBundleVersion":2,"bundleVersion":7}""" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_reply_that_is_not_a_success_stores_nothing_and_sends_no_start_up(string @case, int status, string body)
    {
        await using var server = await LoopbackServer.StartAsync(status, body);
        using var session = new ShellSession(server.Port);

        Boot();
        // The server having answered doesn't mean the shell has handled the reply, so more frames
        // run before the check that nothing happened.
        Assert.True(session.RunUntil(() => server.Answered == 1), @case);
        session.RunFor(0.3);

        AssertBootStopped();
        if (@case == "not JSON")
        {
            Assert.Contains(session.LogLines, line => line.Type == LogType.Exception && line.Message.Contains("FormatException"));
        }
        if (@case.StartsWith("a success padded", StringComparison.Ordinal))
        {
            Assert.Contains(session.LogLines, line => line.Type == LogType.Error && line.Message.Contains("than the bound of 65536 bytes", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_unreachable_version_service_stops_the_boot_the_same_way()
    {
        using var session = new ShellSession(FreePort.Unused());

        Boot();
        // No server sees this request, so there is no event to wait for, only a fixed time.
        session.RunFor(0.5);

        AssertBootStopped();
    }

    [Fact]
    public async Task A_success_without_bundleVersion_stores_zero_as_the_latest_version()
    {
        await using var server = await LoopbackServer.StartAsync(200, """{"code":1000,"minBundleVersion":3}""");
        using var session = new ShellSession(server.Port);

        Boot();
        Assert.True(session.RunUntil(() => ManagerObject != null));

        Assert.True(StoredSettings.HasKey("LatestBundleVersion"));
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, StoredSettings.GetInt("LatestBundleVersion", -1));
        Assert.Equal(3, StoredSettings.GetInt("MinBundleVersion", -1));
    }

    [Fact]
    public async Task A_second_check_after_success_stores_the_new_versions_and_its_start_up_reaches_only_views()
    {
        int replies = 0;
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            // Gives bundle version 5 to the first check and 6 to the second. The increment is
            // atomic because the handler runs on server threads.
            int bundle = 4 + Interlocked.Increment(ref replies);
            await context.Response.WriteAsync($$"""{"code":1000,"minBundleVersion":1,"bundleVersion":{{bundle}}}""");
        });
        using var session = new ShellSession(server.Port);
        Boot();
        Assert.True(session.RunUntil(() => ManagerObject != null));
        WebRequest firstHelper = WebRequest.Instance!;
        // Registered only after the first start-up has removed its command, so the view sees just
        // the second StartUp and is the only one left to receive it.
        Controller.Instance.RegisterViewCommand(new StartUpView(events), [Notice.START_UP]);

        AppFacade.Instance.StartUp();
        Assert.True(session.RunUntil(() => events.Contains("view got StartUp")));

        Assert.Equal(6, StoredSettings.GetInt("LatestBundleVersion"));
        WebRequest secondHelper = WebRequest.Instance!;
        // Each check makes its own helper object. The newer one takes over as the instance, while
        // the older stays alive.
        Assert.NotSame(firstHelper.SceneObject, secondHelper.SceneObject);
        Assert.Equal("WebRequest", secondHelper.SceneObject.Name);
        Assert.False(firstHelper.IsDestroyed);
        // Still three components, so the second StartUp added no managers to the existing object.
        Assert.Equal(3, ManagerObject!.Components.Count);
        Assert.Equal(2, events.Count(e => e == "routed StartUp"));
    }

    /// <summary>
    /// Shared end state of a failed boot. The start-up command must still be registered, since only
    /// a run removes it.
    /// </summary>
    private void AssertBootStopped()
    {
        Assert.DoesNotContain("routed StartUp", events);
        Assert.False(StoredSettings.HasKey("LatestBundleVersion"));
        Assert.False(StoredSettings.HasKey("MinBundleVersion"));
        Assert.Null(ManagerObject);
        Assert.Null(AppFacade.Instance.GetManager<JSManager>(ManagerName.JS));
        Assert.True(AppFacade.Instance.HasCommand(Notice.START_UP));
    }
}
