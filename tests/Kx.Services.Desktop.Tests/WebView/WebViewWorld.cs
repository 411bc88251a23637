using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Tests.WebView;

/// <summary>A headless world for web view tests: frames are stepped while waiting, and clicks go through window input.</summary>
public sealed class WebViewWorld : IDisposable
{
    private readonly TempFolder folder = new("kx-webview");

    public WebViewWorld(int width = 900, int height = 640)
    {
        Backend = new HeadlessBackend(width, height);
        World = new World(Backend, new WorldOptions { PersistentDataPath = folder.Path, Width = width, Height = height });
    }

    public HeadlessBackend Backend { get; }

    public World World { get; }

    public string Folder => folder.Path;

    /// <summary>Waits for an element of the view's page, then clicks its centre through the window's pointer.</summary>
    public async Task ClickAsync(BrowserView view, string selector, string? pageUrlPart = null)
    {
        await World.StepUntilAsync(() => view.Page is not null, "the browser");
        PuppeteerSharp.BoundingBox? box = null;
        await World.StepUntilAsync(async () =>
        {
            if (view.Url.StartsWith("http", StringComparison.Ordinal)
                && (pageUrlPart is null || view.Url.Contains(pageUrlPart, StringComparison.Ordinal)))
            {
                try
                {
                    var element = await view.Page!.Page.QuerySelectorAsync(selector);
                    box = element is null ? null : await element.BoundingBoxAsync();
                }
                catch (PuppeteerSharp.PuppeteerException)
                {
                    // the page is being replaced; ask the next one
                }
            }
            return box is not null;
        }, selector, state: () => "page " + view.Url);

        var rect = view.ScreenRect;
        var at = new Vector2(rect.x + (float)(box!.X + (box.Width / 2)), rect.y + (float)(box.Y + (box.Height / 2)));
        Backend.PointerDown(at);
        Backend.NextFrame();
        Backend.PointerUp(at);
        World.Step();
        World.Step();
    }

    public void Dispose()
    {
        World.Dispose();
        folder.Dispose(); // a file Chromium still holds is left to the system's cleaning
    }
}
