using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Tweening;

namespace Kx.Engine.Rendering;

/// <summary>
/// A hidden behaviour on the object "[fx]" (kept across scene loads, one per world, made on first need) that
/// steps what has no behaviour of its own: tweens advance in its update by the frame's game time, and trails
/// sample their object's position in its late update, after everything has moved. A tween made during a frame is
/// first advanced in the next frame, whichever behaviour made it.
/// </summary>
internal sealed class FxDriver : Behaviour
{
    private readonly List<TrailRenderer> trails = new();

    // The world's driver, remembered in the world.
    private sealed class Slot
    {
        public FxDriver? Driver;
    }

    internal TweenRunner Tweens { get; } = new();

    /// <summary>The driver of the world, created when missing (or after its object was removed).</summary>
    public static FxDriver For(World world)
    {
        var slot = world.GetOrAdd(_ => new Slot());
        var current = slot.Driver;
        if (current is { IsGone: false } d && !d.sceneObject.PendingDestroy)
        {
            return d;
        }

        var o = new SceneObject("[fx]", world);
        o.KeepAcrossScenes();
        var driver = o.Add<FxDriver>();
        if (current is not null)
        {
            driver.Adopt(current);
        }

        return slot.Driver = driver;
    }

    /// <summary>Keeps the work of a driver whose object was removed by someone else.</summary>
    private void Adopt(FxDriver old)
    {
        foreach (var t in old.trails)
        {
            if (!t.IsGone)
            {
                trails.Add(t);
            }
        }

        Tweens.Adopt(old.Tweens);
    }

    public void Track(TrailRenderer trail) => trails.Add(trail);

    protected internal override void OnUpdate()
    {
        var clock = World.Current.Clock;
        Tweens.Advance(clock.DeltaTime, clock.FrameCount);
    }

    protected internal override void OnLateUpdate()
    {
        double now = World.Current.Clock.Time;
        int w = 0;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (t.IsGone)
            {
                continue;
            }

            trails[w++] = t;
            try { t.Sample(now); } catch (Exception ex) { Log.Exception(ex, t); }
        }
        if (w < trails.Count)
        {
            trails.RemoveRange(w, trails.Count - w);
        }
    }
}
