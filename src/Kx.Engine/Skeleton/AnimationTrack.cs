namespace Kx.Engine.Skeleton;

/// <summary>
/// One animation playing on one track of a <see cref="SkeletonAnimator"/>. <see cref="time"/> runs in seconds of
/// game time (times <see cref="timeScale"/>). A looping track wraps at the duration; a non-looping one holds its
/// last pose. A named event fires on the step whose time reaches it (one at 0 on the first step).
/// <see cref="onComplete"/> runs at each end of the animation: once for a non-looping play, at every
/// wrap for a looping one.
/// </summary>
public sealed class AnimationTrack
{
    internal long BornFrame;
    internal AnimationTrack? Next;
    internal float Delay;
    private bool ended;
    private bool fresh = true;       // no step yet: events at time 0 are still due

    internal AnimationTrack(int trackIndex, SkeletonAnimationData animation, bool loop)
    {
        this.trackIndex = trackIndex;
        this.animation = animation;
        this.loop = loop;
    }

    public int trackIndex { get; }
    public SkeletonAnimationData animation { get; }
    public string animationName => animation.name;
    public bool loop { get; set; }
    /// <summary>Seconds into the animation (0 to its duration).</summary>
    public float time { get; internal set; }
    public float duration => animation.duration;
    /// <summary>Speed of this track relative to the animator's, ≥ 0.</summary>
    public float timeScale { get; set; } = 1f;
    /// <summary>True once a non-looping play has reached its end.</summary>
    public bool isComplete => ended;
    /// <summary>Called when the animation ends (see the class summary).</summary>
    public Action? onComplete { get; set; }

    /// <summary>Moves time on by dt seconds, reporting named events and ends through the animator.</summary>
    internal void Advance(float dt, SkeletonAnimator owner)
    {
        if (ended)
        {
            return;
        }

        float d = animation.duration;
        float prev = fresh ? float.NegativeInfinity : time, now = time + dt * timeScale;
        fresh = false;
        if (d <= 0)
        {
            time = 0;
            FireEvents(owner, prev, 0);
            if (!loop)
            {
                ended = true;
            }

            owner.ReportComplete(this);
            return;
        }
        if (loop)
        {
            while (now >= d)
            {
                FireEvents(owner, prev, d);
                owner.ReportComplete(this);
                now -= d;
                prev = float.NegativeInfinity;
            }
            FireEvents(owner, prev, now);
            time = now;
            return;
        }
        if (now >= d)
        {
            FireEvents(owner, prev, d);
            time = d;
            ended = true;
            owner.ReportComplete(this);
            return;
        }
        FireEvents(owner, prev, now);
        time = now;
    }

    /// <summary>Events with from &lt; time ≤ to: an event fires on the step that reaches its time.</summary>
    private void FireEvents(SkeletonAnimator owner, float from, float to)
    {
        var events = animation.events;
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].time;
            if (t > from && t <= to)
            {
                owner.ReportEvent(this, events[i].name);
            }
        }
    }

    public override string ToString() => $"track {trackIndex}: {animation.name}{(loop ? " (loop)" : "")} at {time:0.###} s";
}
