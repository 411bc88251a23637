using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Store;
using Kx.Host.Tests.Tools;
using Kx.Services.Desktop;
using Kx.Services.Desktop.WebView;

namespace Kx.Host.Tests.Store;

/// <summary>
/// The game on a machine without Chromium: it starts, and opening a page (Log in on the title screen) logs which package
/// the web view needs instead of failing. PATH and KXHOST_CHROMIUM are the process's, hence the collection.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MissingChromiumTests : IDisposable
{
    private readonly TempFolder folder = new("kx-no-chromium");
    private readonly string? path = Environment.GetEnvironmentVariable("PATH");
    private readonly string? chromium = Environment.GetEnvironmentVariable(ChromiumLocator.EnvironmentVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        Environment.SetEnvironmentVariable(ChromiumLocator.EnvironmentVariable, chromium);
        folder.Dispose();
    }

    [Theory]
    [InlineData(null, "Chromium is not installed: the web view needs the 'chromium' package (apt-get install chromium)")]
    [InlineData("/nonexistent/chromium", "Chromium was not found at '/nonexistent/chromium': ")]
    public void Opening_a_page_without_chromium_logs_the_package_it_needs_and_the_game_goes_on(string? variable, string start)
    {
        // A PATH with no Chromium on it (an empty folder).
        Environment.SetEnvironmentVariable("PATH", folder["bin"]);
        Directory.CreateDirectory(folder["bin"]);
        Environment.SetEnvironmentVariable(ChromiumLocator.EnvironmentVariable, variable);
        using var log = new LogRecorder();
        using var world = HostApp.CreateWorld(new HeadlessBackend(1280, 720),
            new WorldOptions { PersistentDataPath = folder["data"], Parts = [DesktopServices.Create()] });
        world.Step();

        SDKWebviewController.Instance!.Load("http://127.0.0.1:9/publisher/login");
        string? said = null;
        world.StepUntil(() => (said = log.Lines(LogLevel.Warning).FirstOrDefault(l => l.Contains("Chromium", StringComparison.Ordinal)))
            is not null, "a warning naming Chromium");
        world.Step();

        Assert.Equal((true, true, false), (said?.Contains(start, StringComparison.Ordinal), said?.Contains("'chromium' package"),
            world.QuitRequested));
    }
}
