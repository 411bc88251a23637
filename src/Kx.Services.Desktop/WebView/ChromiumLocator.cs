namespace Kx.Services.Desktop.WebView;

/// <summary>
/// Finds the installed Chromium: the setting (a path, or the KXHOST_CHROMIUM environment variable) first, then the usual
/// executable names on PATH. Nothing is ever downloaded.
/// </summary>
public static class ChromiumLocator
{
    /// <summary>The environment variable that names the Chromium executable.</summary>
    public const string EnvironmentVariable = "KXHOST_CHROMIUM";

    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    /// <summary>The executable's full path, or null when none is installed (see <see cref="MissingText"/>).</summary>
    public static string? Find(string? setting = null)
    {
        foreach (var given in new[] { setting, Environment.GetEnvironmentVariable(EnvironmentVariable) })
        {
            if (!string.IsNullOrWhiteSpace(given))
            {
                return File.Exists(given) ? Path.GetFullPath(given) : null;
            }
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Names)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>The error text given when no Chromium is found; it names the package to install either way.</summary>
    public static string MissingText(string? setting = null)
    {
        var given = string.IsNullOrWhiteSpace(setting) ? Environment.GetEnvironmentVariable(EnvironmentVariable) : setting;
        return string.IsNullOrWhiteSpace(given)
            ? "Chromium is not installed: the web view needs the 'chromium' package (apt-get install chromium) or "
              + EnvironmentVariable + " set to a Chromium executable."
            : "Chromium was not found at '" + given + "': the web view needs a Chromium executable there, or the 'chromium' "
              + "package (apt-get install chromium) found on PATH.";
    }
}
