using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tweening;

/// <summary>
/// Entry point of the tweening module (reachable from the scripts). Every call starts a tween in the running world
/// that advances by game time, once per frame, from the next frame on. Values: a number through a callback, an
/// object's world or local position, its local scale, and a colour through a getter and setter or of a sprite.
/// Chain settings on the result: <c>Tween.Move(t, to, 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(f)</c>.
/// </summary>
public static class Tween
{
    private static TweenRunner Runner => FxDriver.For(World.Current).Tweens;

    private static T Start<T>(T m) where T : Motion
    {
        Runner.Add(m, World.Current.Clock.FrameCount);
        return m;
    }

    private static float LerpF(float a, float b, float t) => a + (b - a) * t;
    private static Vector3 LerpV(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    private static Color LerpC(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t,
        a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Runs a number from one value to another over seconds, calling onValue with each new value.</summary>
    public static Tweener<float> Number(float from, float to, float duration, Action<float> onValue) =>
        Start(new Tweener<float>(null, from, onValue, to, duration, LerpF));

    /// <summary>Moves the object's world position to a point over seconds.</summary>
    public static Tweener<Vector3> Move(Transform t, Vector3 to, float duration) =>
        Start(new Tweener<Vector3>(() => t.position, default, v => t.position = v, to, duration, LerpV) { target = t });

    /// <summary>Moves the object's local position over seconds.</summary>
    public static Tweener<Vector3> MoveLocal(Transform t, Vector3 to, float duration) =>
        Start(new Tweener<Vector3>(() => t.localPosition, default, v => t.localPosition = v, to, duration, LerpV) { target = t });

    /// <summary>Changes the object's local scale over seconds.</summary>
    public static Tweener<Vector3> Scale(Transform t, Vector3 to, float duration) =>
        Start(new Tweener<Vector3>(() => t.localScale, default, v => t.localScale = v, to, duration, LerpV) { target = t });

    /// <summary>Changes a colour read and written through the two functions over seconds; all four channels.</summary>
    public static Tweener<Color> Tint(Func<Color> read, Action<Color> write, Color to, float duration) =>
        Start(new Tweener<Color>(read, default, write, to, duration, LerpC));

    /// <summary>Changes a sprite's tint over seconds.</summary>
    public static Tweener<Color> Tint(SpriteRenderer sprite, Color to, float duration) =>
        Start(new Tweener<Color>(() => sprite.color, default, c => sprite.color = c, to, duration, LerpC) { target = sprite });

    /// <summary>An empty sequence, started in the running world; fill it in the same frame.</summary>
    public static TweenSequence Sequence() => Start(new TweenSequence());

    /// <summary>Ends every running tween on the target (a transform, a sprite, …) without callbacks; returns how many.</summary>
    public static int Kill(object target) => Runner.KillWhere(m => ReferenceEquals(m.target, target));

    /// <summary>Ends every running tween of the world without callbacks; returns how many.</summary>
    public static int KillAll() => Runner.KillWhere(_ => true);

    /// <summary>Tweens and sequences running or waiting in the world (parts of a sequence not counted).</summary>
    public static int Running => Runner.Count;
}
