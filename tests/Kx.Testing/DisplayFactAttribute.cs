namespace Kx.Testing;

/// <summary>
/// A test that needs a window, and the programs named (<c>[DisplayFact("xdotool")]</c>): skipped with the reason when no
/// display exists (run under xvfb-run for one) or a program is missing.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] programs)
    {
        Skip = Display.MissingReason ?? SystemPackages.MissingReason(programs);
    }
}

/// <summary>A theory that needs a window, and the programs named: skipped with the reason without a display or a program.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(params string[] programs)
    {
        Skip = Display.MissingReason ?? SystemPackages.MissingReason(programs);
    }
}

/// <summary>Whether this process can open a window.</summary>
public static class Display
{
    /// <summary>Null when a display is set (X11 or Wayland), otherwise why window tests are skipped.</summary>
    public static string? MissingReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? SystemPackages.Reason("xvfb",
                "no display: DISPLAY is not set; ./run-tests.sh runs under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"")
            : null;
}
