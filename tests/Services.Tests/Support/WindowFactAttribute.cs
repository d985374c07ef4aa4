namespace BrackenFold.Services.Tests.Support;

/// <summary>A test that opens a raylib window; skipped with the reason when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set: window tests need a display (CI runs them under xvfb-run).";
        }
    }
}
