using System.Diagnostics;
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Services.Desktop;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Store;

/// <summary>
/// The title screen's store panel in a real window, clicked as a player clicks: real pointer events sent to the window
/// by xdotool, held for a few frames. Saves store_sheet.png and store_bought.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public sealed class StoreWindowTests : IDisposable
{
    private const string Title = "KxHost store window test";
    private readonly TempFolder folder = new("kx-store-window");
    private World? world;

    public void Dispose()
    {
        world?.Dispose();
        folder.Dispose();
    }

    /// <summary>Presses and releases the left button over the centre of <paramref name="target"/>, stepping frames meanwhile.</summary>
    private void Click(Component target)
    {
        var r = target.Get<RectLayout>()!.ScreenRect;
        var x = ((int)(r.x + r.width / 2)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var y = ((int)(r.y + r.height / 2)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool",
            ["search", "--sync", "--name", Title, "mousemove", "--window", "%1", x, y, "sleep", "0.15", "mousedown", "1",
             "sleep", "0.2", "mouseup", "1"])
        { UseShellExecute = false })!;
        world!.StepUntil(() => xdotool.HasExited, "xdotool to finish");
        Assert.Equal(0, xdotool.ExitCode);
        for (int i = 0; i < 5; i++)
        {
            world!.Step();
        }
    }

    private void Screenshot(string name)
    {
        world!.Step();
        var image = world.Backend.CaptureFrame()!;
        var path = Path.Combine(ScreenshotFolder.For("store"), name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(image.Width, image.Height, image.Rgba));
    }

    /// <summary>The text of the store panel's child <paramref name="name"/>, "" before the panel exists.</summary>
    private string PanelText(string name) => world!.FindAll<Text>()
        .SingleOrDefault(t => t.sceneObject.name == name && t.transform.parent?.sceneObject.name == "StoreDemo")?.text ?? "";

    [DisplayFact("xdotool")]
    public void Clicking_buy_shows_the_sheet_and_buying_on_it_raises_the_gems_counter()
    {
        world = HostApp.CreateWorld(new RaylibBackend(), new WorldOptions
        {
            Title = Title,
            Width = 1280,
            Height = 720,
            PersistentDataPath = folder["persistent"],
            VSync = false,
            TargetFps = 60,
            Parts = [DesktopServices.Create()],
        });
        world!.StepUntil(() => PanelText("State") == "store: ready", "the store to be ready", () => PanelText("State"));
        var buy = world.Objects.Single(o => o.name == "Buy" && o.transform.parent!.sceneObject.name == "Small").Get<Button>()!;
        Assert.Equal("$0.99", buy.GetInChildren<Text>()!.text);

        Click(buy);
        var sheet = world.FindFirst<PurchaseSheet>();
        Assert.NotNull(sheet);
        Screenshot("store_sheet");
        Assert.Equal(("Pouch of gems", "$0.99"), (sheet.Question!.Title, sheet.Question.Price));

        Click(sheet.BuyButton!);
        world!.StepUntil(() => PanelText("Gems") == "gems 100", "gems 100", () => PanelText("Gems"));
        Screenshot("store_bought");
        Assert.Equal((null, false), (world.FindFirst<PurchaseSheet>(), StoreHost.Current.Transactions().Single().IsOpen));
    }
}
