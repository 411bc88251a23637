using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Tweening;

/// <summary>
/// A running tween or sequence. Time is game time in seconds: it waits <see cref="delay"/>, then runs
/// <see cref="duration"/> per loop for <see cref="loops"/> loops (−1 = forever). The start value is read when the
/// delay has passed; a duration of 0 or less jumps to the end value at that point. The completion callback runs
/// once, on the frame the last loop ends; <see cref="Kill"/> ends it early without the callback (unless asked).
/// A tween whose target component or object is removed ends silently.
/// </summary>
public abstract class Motion
{
    internal double Elapsed;
    internal long BornFrame;
    internal TweenSequence? Parent;
    private bool begun;
    private bool done;
    private Action? onComplete;

    /// <summary>Seconds before the first loop starts, ≥ 0.</summary>
    public float delay { get; private set; }
    /// <summary>Seconds of one loop.</summary>
    public float duration { get; protected set; }
    /// <summary>Number of loops; −1 runs forever.</summary>
    public int loops { get; private set; } = 1;
    public LoopMode loopMode { get; private set; }
    public Ease ease { get; private set; }
    /// <summary>What the tween changes; when it is removed the tween ends silently. Null for plain values.</summary>
    public object? target { get; internal set; }
    /// <summary>True until it has finished or been killed.</summary>
    public bool isActive => !done;
    /// <summary>True once it ran to its end (not when killed).</summary>
    public bool isComplete { get; private set; }

    public Motion SetEase(Ease value) { ease = value; return this; }
    public Motion SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public Motion SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopMode = mode;
        return this;
    }
    public Motion OnComplete(Action callback) { onComplete = callback; return this; }

    /// <summary>Ends the tween now. With complete, it first jumps to its end value and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (done)
        {
            return;
        }

        if (complete && loops >= 0) { Goto(Total); Finish(); return; }
        done = true;
    }

    /// <summary>Seconds from the start of the delay to the end of the last loop (infinite for endless loops).</summary>
    public double Total => loops < 0 ? double.PositiveInfinity : delay + (double)Math.Max(0f, duration) * loops;

    /// <summary>Shows the state at t seconds after the start of the delay; true when t reaches the end.</summary>
    internal bool Goto(double t)
    {
        double p = t - delay;
        if (p < 0)
        {
            return false;
        }

        if (!begun) { begun = true; Begin(); }
        double d = duration;
        if (d <= 0) { Evaluate(d, 0, true); return true; }
        if (loops >= 0 && p >= d * loops - 1e-9)
        {
            Evaluate(d, loops - 1, true);
            return true;
        }
        long k = (long)Math.Floor(p / d);
        Evaluate(p - k * d, k, false);
        return false;
    }

    /// <summary>Marks the tween complete and runs its callback once.</summary>
    internal void Finish()
    {
        if (done)
        {
            return;
        }

        done = true;
        isComplete = true;
        if (onComplete is null)
        {
            return;
        }

        try { onComplete(); } catch (Exception ex) { Log.Exception(ex, target); }
    }

    /// <summary>Back to the state before it began (a restarting sequence replays its children).</summary>
    internal virtual void Rewind() { begun = false; done = false; isComplete = false; Elapsed = 0; }

    internal bool TargetGone => target switch
    {
        Component c => c.IsGone,
        SceneObject o => o.IsGone,
        _ => false,
    };

    /// <summary>Reads the start values (called once, when the delay has passed).</summary>
    protected abstract void Begin();

    /// <summary>Shows the state at loopTime seconds into loop number loopIndex; atEnd on the final step.</summary>
    internal abstract void Evaluate(double loopTime, long loopIndex, bool atEnd);

    /// <summary>Progress through the loop after the loop mode: a yoyo runs odd loops backwards.</summary>
    protected float LoopProgress(double loopTime, long loopIndex)
    {
        float f = duration <= 0 ? 1f : (float)Math.Clamp(loopTime / duration, 0, 1);
        return loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1 ? 1f - f : f;
    }
}

/// <summary>A tween of one value of type T from its start (read when it begins, or given) to an end value.</summary>
public sealed class Tweener<T> : Motion where T : struct
{
    private readonly Func<T>? read;
    private readonly Action<T> write;
    private readonly Func<T, T, float, T> lerp;
    private readonly T to;
    private T from;

    internal Tweener(Func<T>? read, T from, Action<T> write, T to, float duration, Func<T, T, float, T> lerp)
    {
        this.read = read;
        this.from = from;
        this.write = write;
        this.to = to;
        this.lerp = lerp;
        this.duration = duration;
    }

    public T startValue => from;
    public T endValue => to;

    protected override void Begin()
    {
        if (read is not null)
        {
            from = read();
        }
    }

    internal override void Evaluate(double loopTime, long loopIndex, bool atEnd) =>
        write(lerp(from, to, Easing.Evaluate(ease, LoopProgress(loopTime, loopIndex))));
}
