namespace Kx.Host.Tests.Tools;

/// <summary>A table of tests that need a window: skipped with a reason when no display exists (run under xvfb-run for one).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (run under xvfb-run -a -s \"-screen 0 1280x720x24\").";
        }
    }
}
