namespace Kx.Testing;

/// <summary>
/// Programs from system packages that some tests drive (Chromium, xdotool, redis-server, the X server of xvfb). A test
/// whose package is missing is skipped with a reason that starts with <see cref="Marker"/>; ./run-tests.sh installs the
/// packages first, and under CI=true it counts such a skip as a failure, so a green CI run has run those tests.
/// </summary>
public static class SystemPackages
{
    /// <summary>How every skip reason for a missing system package starts (./run-tests.sh looks for it).</summary>
    public const string Marker = "missing system package: ";

    /// <summary>The skip reason for <paramref name="package"/>: the marker, the package's name, then why it is needed or missing.</summary>
    public static string Reason(string package, string why) => Marker + package + " (" + why + ")";

    /// <summary>Null when every program is on PATH, else the reason naming the first missing one (its package has its name).</summary>
    public static string? MissingReason(params string[] programs)
    {
        foreach (var program in programs)
        {
            if (FindOnPath(program) is null)
            {
                return Reason(program, program + " is not on PATH; ./run-tests.sh installs it, or: apt-get install " + program);
            }
        }
        return null;
    }

    /// <summary>The full path of <paramref name="program"/> in a folder of PATH, or null.</summary>
    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}

/// <summary>A test that drives programs of system packages (<c>[PackageFact("redis-server")]</c>); skipped while one is missing.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(params string[] programs)
    {
        Skip = SystemPackages.MissingReason(programs);
    }
}
