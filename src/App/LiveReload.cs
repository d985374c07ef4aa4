using System.Collections;
using System.Diagnostics;
using BrackenFold.Publisher;
using Vesta;

namespace BrackenFold.App;

/// <summary>
/// The development loop's live reload (--watch): when files of the content source are saved, it
/// republishes the build the running game reads (the served build, which the update then brings
/// into the data folder; in the Windows editor the packaged build, which is the data folder) and
/// restarts the game on it in the open window. One change is handled at a time; saves made
/// meanwhile make the next one. Each restart logs how long after the save the new game was on screen.
/// </summary>
public sealed class LiveReload : Behaviour
{
    private ContentBuild? build;
    private string target = "";
    private bool packaged;
    private ScriptErrorOverlay? overlay;
    private ContentWatcher? watcher;
    private readonly CancellationTokenSource closing = new();

    /// <summary>
    /// Starts watching <paramref name="build"/>'s source. <paramref name="target"/> is the build's
    /// output folder: the packaged content folder when <paramref name="packaged"/>, else the served one.
    /// </summary>
    public static LiveReload Start(ContentBuild build, string target, bool packaged, ScriptErrorOverlay? overlay)
    {
        var holder = new SceneObject("LiveReload");
        holder.KeepAcrossScenes();
        LiveReload reload = holder.AddComponent<LiveReload>();
        reload.build = build;
        reload.target = target;
        reload.packaged = packaged;
        reload.overlay = overlay;
        reload.watcher = new ContentWatcher(build.Source, reload.OnChanged);
        Log.Info($"live reload: watching {build.Source}; a save republishes it and restarts the game (its state starts afresh)");
        return reload;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        watcher?.Dispose();
        closing.Cancel();
    }

    // On the watcher's worker: publish, then have the main thread restart the game, and wait for
    // that to end so that the next publish never replaces a build the update is reading.
    private void OnChanged(ContentChanges changes)
    {
        string files = Describe(changes.Files);
        var clock = Stopwatch.StartNew();
        string manifest = Path.Combine(target, ContentPublisher.PlatformFolder, "files.txt");
        string before = File.Exists(manifest) ? File.ReadAllText(manifest) : "";
        bool written;
        try
        {
            written = packaged ? build!.PublishPackaged(target) : build!.PublishServed(target);
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"live reload: cannot publish {build!.Source} after {files} changed: {e.Message}");
            return;
        }
        if (!packaged)
        {
            foreach (string file in changes.Files.Where(build.IsOverlaid))
            {
                Log.Warning($"live reload: {Relative(file)} is not what the game runs: {ContentBuild.OverlayFolderName}/{Relative(file)} replaces it in the served build; edit that one");
            }
        }
        // The build lists every file with its digest: the same list is the same build.
        if (!written || File.ReadAllText(manifest) == before)
        {
            Log.Info($"live reload: {files} changed nothing the game reads; it goes on as it is");
            return;
        }
        TimeSpan publishing = clock.Elapsed;
        var restarted = new ManualResetEventSlim();
        MainThread.Post(() => Restart(changes, files, publishing, restarted));
        restarted.Wait(closing.Token);
    }

    private void Restart(ContentChanges changes, string files, TimeSpan publishing, ManualResetEventSlim done)
    {
        if (IsDestroyed || AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is not { IsDestroyed: false } game)
        {
            Log.Info($"live reload: {files} changed before the game started; the start takes it");
            done.Set();
            return;
        }
        var clock = Stopwatch.StartNew();
        // The old game's errors go with it; the new game's show from its start on.
        game.Reload(() => overlay?.Clear(), restarted =>
        {
            if (restarted)
            {
                StartTask(ReportOnScreen(changes, files, publishing, clock, done));
            }
            else
            {
                Log.Warning($"live reload: the game was not restarted on {files} (the log says why); the next save tries again");
                done.Set();
            }
        });
    }

    // The new game has drawn its first frame at the end of the frame it started in.
    private static IEnumerator ReportOnScreen(ContentChanges changes, string files, TimeSpan publishing, Stopwatch restart, ManualResetEventSlim done)
    {
        yield return Wait.EndOfFrame;
        Log.Info($"live reload: {files}: the new game was on screen {changes.SinceFirstChange.TotalMilliseconds:F0} ms after the save "
            + $"(publishing {publishing.TotalMilliseconds:F0} ms, update and restart {restart.Elapsed.TotalMilliseconds:F0} ms)");
        done.Set();
    }

    private string Relative(string file) => Path.GetRelativePath(build!.Source, file).Replace('\\', '/');

    private string Describe(IReadOnlyList<string> changed)
    {
        var names = changed.Select(Relative).ToList();
        return names.Count <= 3 ? string.Join(", ", names) : $"{string.Join(", ", names.Take(3))} and {names.Count - 3} more";
    }
}
