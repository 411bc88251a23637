namespace Kx.Testing;

/// <summary>The systems a test means something on.</summary>
[Flags]
public enum OnlyOn
{
    Linux = 1,
    MacOS = 2,
    Windows = 4,
    /// <summary>Linux and macOS (file modes, signals).</summary>
    Unix = Linux | MacOS,
}

/// <summary>A test of something only some systems have: skipped elsewhere with the reason.</summary>
public sealed class OSFactAttribute : FactAttribute
{
    public OSFactAttribute(OnlyOn systems, string why)
    {
        Skip = OS.SkipReason(systems, why);
    }
}

/// <summary>A theory of something only some systems have: skipped elsewhere with the reason.</summary>
public sealed class OSTheoryAttribute : TheoryAttribute
{
    public OSTheoryAttribute(OnlyOn systems, string why)
    {
        Skip = OS.SkipReason(systems, why);
    }
}

/// <summary>Whether this process runs on one of the given systems.</summary>
public static class OS
{
    public static bool Is(OnlyOn systems) =>
        (systems.HasFlag(OnlyOn.Linux) && OperatingSystem.IsLinux())
        || (systems.HasFlag(OnlyOn.MacOS) && OperatingSystem.IsMacOS())
        || (systems.HasFlag(OnlyOn.Windows) && OperatingSystem.IsWindows());

    /// <summary>Null on one of <paramref name="systems"/>, otherwise the skip reason naming them and <paramref name="why"/>.</summary>
    public static string? SkipReason(OnlyOn systems, string why) => Is(systems) ? null : $"Runs on {systems} only: {why}.";
}
