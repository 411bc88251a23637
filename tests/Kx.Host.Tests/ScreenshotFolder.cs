namespace Kx.Host.Tests;

/// <summary>
/// Where window tests save their screenshots: docs/&lt;topic&gt; of the checkout when KXHOST_UPDATE_SCREENSHOTS=1
/// (to refresh the guides' pictures), otherwise a folder under the system's temporary folder, so a test run never
/// changes the checkout.
/// </summary>
internal static class ScreenshotFolder
{
    public static string For(string topic)
    {
        if (Environment.GetEnvironmentVariable("KXHOST_UPDATE_SCREENSHOTS") != "1")
        {
            return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kxhost-screens", topic)).FullName;
        }

        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "KxHost.slnx")))
            {
                return Directory.CreateDirectory(Path.Combine(d.FullName, "docs", topic)).FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found");
    }
}
