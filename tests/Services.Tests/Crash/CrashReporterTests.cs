/*
 * Exercises the crash reporter from four sides: a component that throws in its frame hook, a
 * direct report call, a task whose exception nobody observes, and a probe process that dies on a
 * worker thread. Tests of the first three kinds open a ReporterSession, which starts the headless
 * engine and then a reporter writing to its own temporary folder, so counting the files there
 * counts the reports. The reports are parsed as JSON, and two of them are also searched as raw
 * text for the script secrets.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using BrackenFold.Services.Tests.Support;
using Vesta;

namespace BrackenFold.Services.Tests.Crash;

public class CrashReporterTests
{
    /// <summary>
    /// Joined by a space because neither value contains one, so AssertNoSecret can split them apart
    /// again.
    /// </summary>
    private const string Secrets = HeadlessSession.PassPhrase + " " + HeadlessSession.Iv;

    private sealed class FailingBehaviour : Behaviour
    {
        /// <summary>
        /// Throws on each call, with the pass phrase in the message, so the exception text needs
        /// scrubbing as well as the log.
        /// </summary>
        protected internal override void OnFrame() => FailInFrame();

        /// <summary>
        /// Inlining could remove this method's own stack frame, and the report test looks for its
        /// name in the trace.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void FailInFrame() => throw new InvalidOperationException("frame failed near " + HeadlessSession.PassPhrase);
    }

    private sealed class ReporterSession : HeadlessSession
    {
        /// <summary>
        /// Folder already exists here, since property initialisers run before the constructors. The
        /// handler can only be enabled after Initialise, so the order of the last two calls
        /// matters.
        /// </summary>
        public ReporterSession()
        {
            Reporter = new FileCrashReporter(Folder.FullName, [HeadlessSession.PassPhrase, HeadlessSession.Iv]);
            Reporter.Initialise(AppId);
            Reporter.EnableUnhandledExceptionHandler();
        }

        public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("brackenfold-crash-");

        public FileCrashReporter Reporter { get; }

        /// <summary>
        /// The folder goes last, once the reporter that writes into it and the engine have been
        /// shut down.
        /// </summary>
        public override void Dispose()
        {
            Reporter.Dispose();
            base.Dispose();
            Folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_failing_hook_leaves_one_scrubbed_report_with_its_identifier_and_stack_trace()
    {
        using var session = new ReporterSession();
        // The upper-case IV shows that scrubbing ignores case.
        Log.Info("script key " + HeadlessSession.PassPhrase + ", iv " + HeadlessSession.Iv.ToUpperInvariant());
        new SceneObject("Boom").AddComponent<FailingBehaviour>();

        session.Frames(3);

        var files = session.Folder.GetFiles();
        var report = Assert.Single(files);
        Assert.Equal(".json", report.Extension);
        string text = File.ReadAllText(report.FullName);
        AssertNoSecret(text);
        var json = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(HeadlessSession.AppId, (string?)json["appId"]);
        Assert.Equal("0.2", (string?)json["appVersion"]);
        Assert.Equal("Other", (string?)json["playerKind"]);
        Assert.Equal(typeof(InvalidOperationException).FullName, (string?)json["exceptionType"]);
        Assert.Equal("frame failed near [secret]", (string?)json["message"]);
        Assert.Contains("FailInFrame", (string?)json["stackTrace"]);
        Assert.Contains("OnFrame on \"Boom\"", (string?)json["origin"]);
        Assert.Contains("INFO script key [secret], iv [secret]", json["log"]!.AsArray().Select(l => (string?)l));
        Assert.True(DateTimeOffset.TryParse((string?)json["time"], out _));
    }

    [Fact]
    public void The_report_keeps_only_the_last_fifty_log_lines()
    {
        using var session = new ReporterSession();
        for (int i = 1; i <= 80; i++)
        {
            Log.Info("line " + i);
        }

        string file = session.Reporter.Reporter.Report(new InvalidOperationException("late"), "test")!;

        var log = JsonNode.Parse(File.ReadAllText(file))!["log"]!.AsArray().Select(l => (string?)l).ToArray();
        // Of 80 lines the first 30 are dropped, leaving 31 to 80 with the oldest first.
        Assert.Equal(Enumerable.Range(31, 50).Select(i => "INFO line " + i), log);
    }

    [Fact]
    public void An_unobserved_task_failure_is_reported()
    {
        using var session = new ReporterSession();

        LeaveFaultedTask();
        // The runtime raises the unobserved-exception event from a finalizer, so the task has to
        // be collected and its finalizers run before a report can exist.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var report = JsonNode.Parse(File.ReadAllText(Assert.Single(session.Folder.GetFiles()).FullName))!;
        Assert.Equal("unobserved task failure", (string?)report["origin"]);
        Assert.Contains("task lost", (string?)report["stackTrace"]);
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the test's own stack frame and
    /// keeps it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFaultedTask()
    {
        _ = Task.Run(() => throw new InvalidOperationException("task lost"));
        // Gives the pool thread time to fail. Waiting on the task instead would observe its
        // exception, and no event would follow.
        Thread.Sleep(100);
    }

    /// <summary>
    /// Runs in a separate process because an unhandled exception on a worker thread would take the
    /// test runner down with it.
    /// </summary>
    [Fact]
    public void An_exception_on_a_worker_thread_ends_the_process_and_leaves_its_report()
    {
        var folder = Directory.CreateTempSubdirectory("brackenfold-crash-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "CrashProbe.dll"), folder.FullName, HeadlessSession.AppId, HeadlessSession.PassPhrase, HeadlessSession.Iv })
            {
                start.ArgumentList.Add(arg);
            }
            using var probe = Process.Start(start)!;
            string output = probe.StandardOutput.ReadToEnd() + probe.StandardError.ReadToEnd();
            Assert.True(probe.WaitForExit(TimeSpan.FromSeconds(30)));

            Assert.NotEqual(0, probe.ExitCode);
            var file = Assert.Single(folder.GetFiles());
            string text = File.ReadAllText(file.FullName);
            AssertNoSecret(text);
            var report = JsonNode.Parse(text)!;
            Assert.Equal(HeadlessSession.AppId, (string?)report["appId"]);
            Assert.Equal("unhandled exception on thread \"probe worker\"", (string?)report["origin"]);
            Assert.True((bool)report["isTerminating"]!);
            Assert.Equal("worker gave up", (string?)report["message"]);
            Assert.Contains("Worker.Fail", (string?)report["stackTrace"]);
            // Comparing the whole list also proves that the probe logged nothing else.
            Assert.Equal(["INFO probe loaded setting [secret]", "INFO probe loaded setting [secret]"], report["log"]!.AsArray().Select(l => (string?)l));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_same_failure_every_frame_is_reported_once()
    {
        using var session = new ReporterSession();
        new SceneObject("Boom").AddComponent<FailingBehaviour>();

        // The hook can fail on up to 30 frames, yet one file is expected.
        session.Frames(30);

        Assert.Single(session.Folder.GetFiles());
    }

    [Fact]
    public void The_handler_is_enabled_only_after_initialising()
    {
        using var reporter = new Vesta.Crash.CrashReporter(Path.GetTempPath(), "0.2", []);

        Assert.Throws<InvalidOperationException>(reporter.EnableUnhandledExceptionHandler);
        Assert.False(reporter.IsEnabled);
    }

    private static void AssertNoSecret(string text)
    {
        // Ignoring case here catches the upper-case IV that the first test logs.
        foreach (string secret in Secrets.Split(' '))
        {
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
