using System.Diagnostics;
using Vesta;
using Vesta.Net;
using Vesta.Rendering;

namespace BrackenFold.Bench.Content;

/// <summary>
/// One start of the shell's content work in a fresh process, as the app runs it (headless, frame
/// pacing at the content manager's 60 frames a second). As in the app, the version check has gone
/// to the version service before the content manager exists; then the three managers are attached
/// as the start-up command attaches them, and the probe prints the milliseconds from the attach to
/// the update's end and the process's peak resident memory at that moment.
/// </summary>
public static class DeliveryProbe
{
    /// <summary>The command line word that runs the probe: <c>delivery-probe DATA PACKAGED UPDATEHOST HOME VERSIONURL CONTENTKEY</c> ("-" for no content key).</summary>
    public const string Command = "delivery-probe";

    public static int Run(string[] args)
    {
        var (dataFolder, packagedFolder, updateHost, home, versionUrl, contentKey) = (args[0], args[1], args[2], args[3], args[4], args[5]);
        var report = Console.Out;
        // The content manager logs a line or two per file; the app sends them to its log file.
        Console.SetOut(TextWriter.Null);

        Engine.Start(new HeadlessBackend(1280, 720), new RealClock());
        Player.Configure(PlayerKind.Android, dataFolder, packagedFolder, home);
        StoredSettings.Open(Path.Combine(home, "settings.json"));
        StoredSettings.SetInt(SettingsNameDefine.LatestBundleVersion, Define.BundleVersionCode);
        DeploymentSettings.Use(DeliveryBench.Settings(updateHost) with { ContentPublicKey = contentKey == "-" ? null : contentKey });

        using (var versionCheck = new HttpRequest(versionUrl, "GET"))
        {
            var sending = versionCheck.Send();
            SpinWait.SpinUntil(() => sending.IsDone);
        }

        var clock = Stopwatch.StartNew();
        string? outcome = null;
        long elapsed = 0;
        long peak = 0;
        ((Controller)Controller.Instance).MessageRouted += message =>
        {
            if (outcome == null && message.Name is Notice.UPDATE_FINISH or GameManager.UpdateErrorMessage or GameManager.ExtractErrorMessage)
            {
                elapsed = clock.ElapsedMilliseconds;
                peak = PeakResidentBytes();
                outcome = message.Name == Notice.UPDATE_FINISH ? "ok" : message.Name + ": " + message.Body;
                Engine.Quit();
            }
        };
        AppFacade.Instance.AddManager<JSManager>(ManagerName.JS);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Engine.Run();
        report.WriteLine($"{elapsed} {peak} {outcome}");
        return outcome == "ok" ? 0 : 1;
    }

    private static long PeakResidentBytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}
