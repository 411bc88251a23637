using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

/// <summary>A headless world of 1280×720 with helpers to build UI trees and to click; dispose it at the end of a test.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        World = new World(Backend);
    }

    public HeadlessBackend Backend { get; }
    public World World { get; }

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new SceneObject(name).Add<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child element at a rect relative to the parent's top-left corner (canvas units, y down).</summary>
    public static SceneObject Element(Component parent, string name, float x, float y, float width, float height)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, keepWorld: false);
        o.Add<RectLayout>().SetRectInParent(x, y, width, height);
        return o;
    }

    /// <summary>A child element with an image filling it.</summary>
    public static Image ImageAt(Component parent, string name, float x, float y, float width, float height) =>
        Element(parent, name, x, y, width, height).Add<Image>();

    /// <summary>Press and release at the point within the next frame.</summary>
    public void Click(Vector2 p)
    {
        Backend.PointerDown(p);
        Backend.PointerUp(p);
        World.Step();
    }

    public void Type(string text)
    {
        Backend.Type(text);
        World.Step();
    }

    /// <summary>Presses the key for one frame, then releases it.</summary>
    public void Tap(Key key)
    {
        Backend.PressKey(key);
        World.Step();
        Backend.ReleaseKey(key);
        World.Step();
    }

    public void Dispose() => World.Dispose();
}
