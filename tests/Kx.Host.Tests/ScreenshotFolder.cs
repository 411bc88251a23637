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

        return Directory.CreateDirectory(Path.Combine(RepoPaths.Root, "docs", topic)).FullName;
    }
}
