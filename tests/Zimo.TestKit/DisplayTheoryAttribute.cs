namespace Zimo.TestKit;

/// <summary>A theory that needs an X display (a real one or xvfb-run); without one it is reported as skipped.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run the tests under xvfb-run to draw the window.";
    }
}
