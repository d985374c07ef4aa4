using Microsoft.ClearScript;

namespace Vesta.Scripting;

/// <summary>
/// The shell's side of the script timers (<c>setTimeout</c>, <c>setInterval</c>): the script side
/// keeps the timers and tells this queue when the next one is due, so a frame with nothing due
/// is one comparison. Main thread only; it belongs to one environment and ends with it.
/// </summary>
internal sealed class TimerQueue
{
    private readonly ScriptEnvironment env;
    private ScriptObject? runNext;
    private double nextDue = double.PositiveInfinity;
    private bool running;

    public TimerQueue(ScriptEnvironment env)
    {
        this.env = env;
    }

    /// <summary>Milliseconds of the frame clock, the time scripts schedule against.</summary>
    public static double Now => Time.UnscaledTime * 1000;

    /// <summary>Connects the script side's function that runs the next due timer.</summary>
    public void Attach(ScriptObject function) => runNext = function;

    /// <summary>Notes when the next timer is due, in <see cref="Now"/>'s milliseconds (infinity for none).</summary>
    public void SetNextDue(double due) => nextDue = double.IsNaN(due) ? double.PositiveInfinity : due;

    /// <summary>
    /// Runs every timer due at <paramref name="now"/>, in due order, one call each so that their
    /// microtasks run in between; never re-entrantly. Timers scheduled meanwhile wait for the next pass.
    /// </summary>
    public void RunDue(double now)
    {
        if (now < nextDue || running || runNext is null)
        {
            return;
        }

        running = true;
        nextDue = double.PositiveInfinity;
        try
        {
            var first = true;
            while (env.Call(runNext, [now, first]) is true)
            {
                first = false;
            }
        }
        catch
        {
            // A pass cut short never told the script side's next due time: the next frame's pass
            // starts afresh, so the timers that are left still run.
            nextDue = now;
            throw;
        }
        finally
        {
            running = false;
        }
    }
}
