using Kx.Engine.Platform;

namespace Kx.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts it together with the one appended last, <see cref="Interval"/> adds a pause and
/// <see cref="Callback"/> runs an action at the current end. The sequence's duration is the end of its last part;
/// its own delay, loops and completion callback work as for a tween. A part belongs to the sequence: it no
/// longer runs on its own.
/// </summary>
public sealed class TweenSequence : Motion
{
    // Parts and callbacks in the order they were added; each step shows them in that order.
    private readonly List<(double Start, Motion? Part, Action? Call)> items = new();
    private double lastStart;
    private double cursor = -1;      // sequence time shown last, −1 before the first step
    private long lastLoop;

    internal TweenSequence() { }

    public TweenSequence Append(Motion part) { lastStart = End; return Insert(lastStart, part); }

    public TweenSequence Join(Motion part) => Insert(lastStart, part);

    public TweenSequence Interval(float seconds) { duration = (float)(End + Math.Max(0, seconds)); return this; }

    public TweenSequence Callback(Action call) { items.Add((End, null, call)); return this; }

    private double End => duration;

    private TweenSequence Insert(double at, Motion part)
    {
        if (part.Parent is not null || part == this)
        {
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        }

        part.Parent = this;
        items.Add((at, part, null));
        duration = (float)Math.Max(duration, at + part.Total);
        return this;
    }

    protected override void Begin() { }

    internal override void Evaluate(double loopTime, long loopIndex, bool atEnd)
    {
        if (loopIndex != lastLoop)
        {
            // A new loop: finish the previous one, then replay the parts from their start.
            Show(duration);
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].Part is { } p) { p.Goto(0); p.Rewind(); }
            }

            cursor = -1;
            lastLoop = loopIndex;
        }
        double t = loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1 ? duration - loopTime : loopTime;
        Show(atEnd ? (loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1 ? 0 : duration) : t);
    }

    private void Show(double t)
    {
        foreach (var (start, part, call) in items)
        {
            if (part is not null)
            {
                if (part.isActive && t >= start && part.Goto(t - start))
                {
                    part.Finish();
                }

                continue;
            }
            bool due = cursor < 0 ? start <= t : start > cursor && start <= t;
            if (!due)
            {
                continue;
            }

            try { call!(); } catch (Exception ex) { Log.Exception(ex); }
        }
        cursor = t;
    }

    internal override void Rewind()
    {
        base.Rewind();
        cursor = -1;
        lastLoop = 0;
        foreach (var (_, part, _) in items)
        {
            part?.Rewind();
        }
    }
}
