using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Ui;

namespace Kx.Services.Desktop.Tests.DemoServices;

/// <summary>A headless world with the checkout's content, for the services' in-window screens.</summary>
internal sealed class HeadlessWorld : IDisposable
{
    private readonly TempFolder folder = new("kx-world");

    public HeadlessWorld()
    {
        Backend = new HeadlessBackend(1280, 720);
        World = new World(Backend, new WorldOptions { PersistentDataPath = folder.Path });
    }

    public HeadlessBackend Backend { get; }

    public World World { get; }

    /// <summary>Presses and releases the pointer over <paramref name="button"/> in two frames, as a player does.</summary>
    public void Click(Button button)
    {
        var at = button.sceneObject.Get<RectLayout>()!.ScreenRect.center;
        Backend.PointerDown(at);
        World.Step();
        Backend.PointerUp(at);
        World.Step();
    }

    public void Dispose()
    {
        World.Dispose();
        folder.Dispose();
    }
}
