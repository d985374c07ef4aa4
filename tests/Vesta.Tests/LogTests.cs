/*
 * Redirects standard output to a string and checks that each log call writes one prefixed line
 * there and also raises the message event. The second test logs from several threads at once, with
 * a listener that throws.
 */
namespace Vesta.Tests;

public class LogTests : IDisposable
{
    readonly TextWriter originalOut = Console.Out;
    readonly StringWriter captured = new();

    /// <summary>
    /// Console.Out belongs to the whole process, so Dispose has to put the original back after each
    /// test.
    /// </summary>
    public LogTests() => Console.SetOut(captured);

    public void Dispose()
    {
        Console.SetOut(originalOut);
        captured.Dispose();
    }

    [Fact]
    public void Every_level_reaches_standard_output_and_the_event_with_its_type()
    {
        var received = new List<(string Message, string Stack, LogType Type)>();
        LogHandler handler = (m, s, t) => received.Add((m, s, t));
        Log.MessageReceived += handler;
        try
        {
            Log.Info("启动 started");
            Log.Warning(42);
            // A null message is written as the word "Null" and not as an empty line.
            Log.Error(null);
            Log.Exception(new InvalidOperationException("broken"));
        }
        finally
        {
            Log.MessageReceived -= handler;
        }

        // Stack trace lines, recognised by their "   at " prefix, are dropped so that one line per
        // call remains.
        var lines = captured.ToString().Split(Environment.NewLine).Where(l => l.Length > 0 && !l.StartsWith("   at ")).ToArray();
        Assert.Equal(["INFO 启动 started", "WARN 42", "ERROR Null", "EXCEPTION System.InvalidOperationException: broken"], lines);
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], received.Select(r => r.Type));
        // Pins the numeric values, which do not follow severity: Warning is 2 and Log is 3.
        Assert.Equal([0, 1, 2, 3, 4], new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
        Assert.Equal("", received[0].Stack);
        // Unlike Info, Error carries a stack, and the calling method can be found in it.
        Assert.Contains(nameof(Every_level_reaches_standard_output_and_the_event_with_its_type), received[2].Stack);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole_and_a_failing_listener_does_not_stop_the_others()
    {
        int heard = 0;
        LogHandler failing = (_, _, _) => throw new InvalidOperationException("listener broke");
        // Handlers run on the logging threads, so a plain increment could lose counts.
        LogHandler counting = (_, _, _) => Interlocked.Increment(ref heard);
        // The failing listener is registered first; counting can reach 800 only if its exception
        // is contained.
        Log.MessageReceived += failing;
        Log.MessageReceived += counting;
        var originalError = Console.Error;
        // Discards whatever is written to standard error while the listener keeps failing.
        Console.SetError(TextWriter.Null);
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 100; i++)
                    Log.Info($"thread {t} line {i} {new string('x', 50)}");
            });
        }
        finally
        {
            Console.SetError(originalError);
            Log.MessageReceived -= failing;
            Log.MessageReceived -= counting;
        }

        var lines = captured.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(800, lines.Length);
        // 8 threads × 100 lines give 800. Text from two threads mixed into one line would not
        // match the pattern.
        Assert.All(lines, l => Assert.Matches(@"^INFO thread \d line \d+ x{50}$", l));
        Assert.Equal(800, heard);
    }
}
