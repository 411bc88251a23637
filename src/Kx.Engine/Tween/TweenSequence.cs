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
    readonly List<(double Start, Motion Part)> parts = new();
    readonly List<(double At, Action Call)> calls = new();
    double lastStart;
    double cursor = -1;      // sequence time shown last, −1 before the first step
    long lastLoop;

    internal TweenSequence() { }

    public TweenSequence Append(Motion part) { lastStart = End; return Insert(lastStart, part); }

    public TweenSequence Join(Motion part) => Insert(lastStart, part);

    public TweenSequence Interval(float seconds) { duration = (float)(End + Math.Max(0, seconds)); return this; }

    public TweenSequence Callback(Action call) { calls.Add((End, call)); return this; }

    double End => duration;

    TweenSequence Insert(double at, Motion part)
    {
        if (part.parent is not null || part == this) throw new InvalidOperationException("A tween can belong to one sequence only.");
        part.parent = this;
        parts.Add((at, part));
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
            for (int i = parts.Count - 1; i >= 0; i--) { parts[i].Part.Goto(0); parts[i].Part.Rewind(); }
            cursor = -1;
            lastLoop = loopIndex;
        }
        double t = loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1 ? duration - loopTime : loopTime;
        Show(atEnd ? (loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1 ? 0 : duration) : t);
    }

    void Show(double t)
    {
        foreach (var (start, part) in parts)
        {
            if (!part.isActive || t < start) continue;
            if (part.Goto(t - start)) part.Finish();
        }
        foreach (var (at, call) in calls)
        {
            bool due = cursor < 0 ? at <= t : at > cursor && at <= t;
            if (!due) continue;
            try { call(); } catch (Exception ex) { Log.Exception(ex); }
        }
        cursor = t;
    }

    internal override void Rewind()
    {
        base.Rewind();
        cursor = -1;
        lastLoop = 0;
        foreach (var (_, part) in parts) part.Rewind();
    }
}
