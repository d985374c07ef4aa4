using System.Diagnostics;
using BrackenFold.App;
using BrackenFold.DevServer;
using Vesta;
using Vesta.Rendering;
using Vesta.Ui;

namespace EndToEnd.Tests;

/// <summary>
/// The app started in this process up to the running game, on a headless surface or in a window,
/// against its embedded back end on the home's free ports; the test steps the frames and plays
/// it as a player would: it moves the pointer, clicks buttons by name and presses keys.
/// </summary>
public sealed class GameSession : IAsyncDisposable
{
    private GameSession(AppSession app, HeadlessBackend? headless)
    {
        App = app;
        Headless = headless;
    }

    /// <summary>The started app.</summary>
    public AppSession App { get; }

    /// <summary>The headless surface, or null in a window.</summary>
    public HeadlessBackend? Headless { get; }

    /// <summary>Starts the app in the home, waits for the game's main and for the game to be online (unless <paramref name="gameServer"/> is false: then nothing listens at the game host).</summary>
    public static async Task<GameSession> StartAsync(TestHome home, bool headless = true, bool gameServer = true, string show = "")
    {
        var options = new AppOptions
        {
            Headless = headless,
            Home = home.Folder,
            ContentDir = Path.Combine(home.Folder, "PackagedContent"),
            EditorDir = home.Folder,
            Settings = "unused: the settings are in force already",
            PlayerName = "flow-" + Path.GetFileName(home.Folder),
            Show = show,
        };
        var backend = new DevBackendOptions
        {
            VersionPort = home.VersionPort,
            UpdatePort = home.UpdatePort,
            GamePort = gameServer ? home.GamePort : 0,
            PublishedFolder = Path.Combine(AppContext.BaseDirectory, ShellApp.ServedContentFolderName),
        };
        int linesBefore = home.Lines.Count;
        bool Logged(string start) => home.Lines.Skip(linesBefore).Any(l => l.Message.StartsWith(start, StringComparison.Ordinal));
        AppSession app = await AppSession.StartAsync(options, backend) ?? throw new InvalidOperationException("the app did not start");
        var session = new GameSession(app, app.Render as HeadlessBackend);
        session.StepUntil(() => Logged("leaf game started"), "the game's main did not run");
        if (gameServer)
        {
            session.StepUntil(() => Logged("leaf game: online as"), "the game did not go online");
        }
        return session;
    }

    /// <summary>Runs frames, paced like the window's, until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public void StepUntil(Func<bool> done, string failure, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, failure);
            Step();
        }
    }

    /// <summary>Runs one frame, then waits out the rest of a 60th of a second.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            Thread.Sleep(16);
        }
    }

    /// <summary>The live scene object of that name.</summary>
    public static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no scene object \"{name}\"");

    /// <summary>Whether the object of that name is shown (active with its parents).</summary>
    public static bool IsShown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>The text of the label on the object of that name (or on its child "Text", as on a button).</summary>
    public static string TextOf(string name)
    {
        SceneObject obj = Find(name);
        return (obj.GetComponent<UiLabel>() ?? obj.FindChild("Text")?.GetComponent<UiLabel>())?.Text
            ?? throw new InvalidOperationException($"\"{name}\" has no label");
    }

    /// <summary>The button on the object of that name.</summary>
    public static UiButton ButtonOf(string name) => Find(name).GetComponent<UiButton>() ?? throw new InvalidOperationException($"\"{name}\" is not a button");

    /// <summary>Moves the pointer to the middle of the button, presses and releases it, one frame each.</summary>
    public void Click(string name)
    {
        var headless = Headless ?? throw new InvalidOperationException("clicks are played on the headless surface");
        PixelRect rect = ButtonOf(name).Rect.ScreenRect;
        headless.MoveMouse(rect.Position + rect.Size / 2);
        Step();
        headless.PressMouse(MouseButton.Left);
        Step();
        headless.ReleaseMouse(MouseButton.Left);
        Step();
    }

    /// <summary>Presses and releases a key, one frame each.</summary>
    public void Press(Key key, Key? held = null)
    {
        var headless = Headless ?? throw new InvalidOperationException("keys are played on the headless surface");
        if (held is Key modifier)
        {
            headless.PressKey(modifier);
        }
        headless.PressKey(key);
        Step();
        headless.ReleaseKey(key);
        if (held is Key release)
        {
            headless.ReleaseKey(release);
        }
        Step();
    }

    /// <summary>
    /// Ends the session as closing the window does (the quit hooks run and the stored settings are
    /// saved), and drops the shell's process-wide objects as the process's end would, so that a
    /// next session in the same home starts as a next start of the app does.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Engine.IsStarted && !Engine.HasQuit)
        {
            Engine.Quit();
            Engine.Step();
        }
        await App.DisposeAsync();
        BrackenFold.AppFacade.ResetForTests();
        BrackenFold.WebRequest.ResetForTests();
    }
}
