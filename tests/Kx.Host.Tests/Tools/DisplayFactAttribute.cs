namespace Kx.Host.Tests.Tools;

/// <summary>A test that needs a window: skipped with a reason when no display exists (run under xvfb-run for one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (run under xvfb-run -a -s \"-screen 0 1280x720x24\").";
        }
    }
}
