using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Tests.UiTest;

/// <summary>
/// Records with the real recorder through the headless backend's input: the pointer goes to the centre of an
/// object found by its path, then a right click, a left or right shift, typed text. Frames are stepped at once.
/// </summary>
internal sealed class HeadlessRecorder(World world, HeadlessBackend backend)
{
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Step();
        }
    }

    /// <summary>Steps frames for at least the given game time.</summary>
    public void Wait(double seconds) => Frames((int)Math.Ceiling(seconds / backend.FrameSeconds));

    public SceneObject Find(string path) =>
        world.Objects.FirstOrDefault(o => o.activeInHierarchy && !o.IsGone && o.transform.Path == path)
        ?? throw new InvalidOperationException("no active object " + path + " on the screen");

    /// <summary>The centre of the object's element in screen pixels.</summary>
    public Vector2 Centre(string path)
    {
        var o = Find(path);
        var r = o.Get<Graphic>()?.ScreenRect ?? o.Get<RectLayout>()?.ScreenRect
            ?? throw new InvalidOperationException(path + " has no rect");
        return new Vector2(MathF.Round(r.x + r.width / 2), MathF.Round(r.y + r.height / 2));
    }

    private void Point(string path)
    {
        backend.MovePointer(Centre(path));
        backend.NextFrame();
    }

    public void RightClick(string path)
    {
        Point(path);
        var p = Centre(path);
        backend.PointerDown(p, PointerButton.Right);
        backend.NextFrame();
        backend.PointerUp(p, PointerButton.Right);
        Frames(3);
    }

    public void CheckText(string path) => Tap(path, Key.LeftShift);

    public void CheckPicture(string path) => Tap(path, Key.RightShift);

    private void Tap(string path, Key key)
    {
        Point(path);
        backend.PressKey(key);
        backend.NextFrame();
        backend.ReleaseKey(key);
        Frames(3);
    }

    /// <summary>Steps frames at about the window's pace (real time) until the text at <paramref name="path"/> holds
    /// <paramref name="part"/>: what a tester waits for before checking a text a service fills in.</summary>
    public void WaitForText(string path, string part)
    {
        Waiting.Until(() =>
        {
            Frames(1);
            SpinWait.SpinUntil(() => false, TimeSpan.FromSeconds(backend.FrameSeconds));
        }, () => Find(path).Get<Text>()?.text.Contains(part, StringComparison.Ordinal) ?? false, $"{path} to show '{part}'");
    }

    /// <summary>Ctrl+A in the focused field, then the text: the field holds exactly that text.</summary>
    public void SelectAllAndType(string text)
    {
        backend.PressKey(Key.LeftControl);
        backend.NextFrame();
        backend.TapKey(Key.A);
        backend.NextFrame();
        backend.ReleaseKey(Key.LeftControl);
        Frames(1);
        Type(text);
    }

    public void Type(string text)
    {
        backend.Type(text);
        Frames(2);
    }
}
