namespace Kx.Testing;

/// <summary>A test that needs a window: skipped with the reason when no display exists (run under xvfb-run for one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = Display.MissingReason;
    }
}

/// <summary>A theory that needs a window: skipped with the reason when no display exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = Display.MissingReason;
    }
}

/// <summary>Whether this process can open a window.</summary>
public static class Display
{
    /// <summary>Null when a display is set (X11 or Wayland), otherwise why window tests are skipped.</summary>
    public static string? MissingReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display: DISPLAY is not set (./run-tests.sh runs under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\")."
            : null;
}
