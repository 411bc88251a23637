namespace Kx.Engine.Tests.Window;

/// <summary>A theory that needs a window: skipped, with the reason, when no display is set (run under xvfb-run for one).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set. Run under xvfb-run -a -s \"-screen 0 1280x720x24\" to include window tests.";
        }
    }
}
