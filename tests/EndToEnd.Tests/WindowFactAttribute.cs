namespace EndToEnd.Tests;

/// <summary>A test that opens the app's window; skipped with the reason when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set: the window run needs a display (run the tests under xvfb-run -a).";
        }
    }
}
