namespace Zimo.TestKit;

/// <summary>A fact that needs an X display (a real one or xvfb-run); without one it is reported as skipped.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run the tests under xvfb-run to draw the window.";
    }
}
