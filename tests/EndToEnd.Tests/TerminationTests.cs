using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The app as a separate process, asked to stop the way a desktop session or a service manager asks.</summary>
public class TerminationTests
{
    [Fact]
    public async Task A_terminate_signal_ends_the_app_with_its_embedded_back_end_as_closing_the_window_does()
    {
        string home = Directory.CreateTempSubdirectory("brackenfold-term-").FullName;
        try
        {
            // The embedded back end's web hosts listen on free ports (the version service on its fixed
            // one, where it may find the port taken: that stops the boot, not the back end).
            string settings = AppProcess.WriteSettings(home);
            using var app = Process.Start(AppProcess.StartInfo("--headless", "--home", Path.Combine(home, "h"), "--settings", settings))!;
            var booted = new TaskCompletionSource();
            var output = new List<string>();
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not string line)
                {
                    return;
                }
                lock (output)
                {
                    output.Add(line);
                }
                if (line.Contains("leaf game started", StringComparison.Ordinal) || line.Contains("版本检查失败", StringComparison.Ordinal))
                {
                    booted.TrySetResult();
                }
            };
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                await booted.Task.WaitAsync(TimeSpan.FromSeconds(60));

                using (var kill = Process.Start("kill", ["-TERM", app.Id.ToString()]))
                {
                    await kill.WaitForExitAsync();
                }

                Assert.True(app.WaitForExit(20_000), "the app went on running after a terminate signal");
                app.WaitForExit();
                string log;
                lock (output)
                {
                    log = string.Join('\n', output);
                }
                // It quit through the frame loop's end: the quit hooks ran and it said what was attached.
                Assert.True(app.ExitCode == 0, $"exit status {app.ExitCode}\n{log}");
                Assert.Matches("managers (on|attached)", log);
            }
            finally
            {
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                }
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
