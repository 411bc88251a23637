using System.Collections;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Host.BattleFx;

/// <summary>Where on the target hero an effect is attached.</summary>
public enum BattleEffectAnchor { Head = 0, Body = 1, Foot = 2, Torso = 3 }

/// <summary>
/// The record every battle effect object carries: its life time, release delay, anchor and layering with its
/// hero, read by the scripts (the host gives these values no meaning). <see cref="Play"/> restarts the effect by
/// switching its object off and on, which restarts every visual on it and stops its routines.
/// </summary>
public class BattleEffect : Behaviour
{
    /// <summary>Seconds; −1 by default (the scripts decide what it means).</summary>
    public float _timeLife = -1;
    public float _delayDespawnOnRelease = -1;
    public BattleEffectAnchor anchor = BattleEffectAnchor.Head;
    public bool _isUpdateLayerToTargetHero;
    public bool _isChildTarget;
    public SceneObject? mainVisual;

    public virtual void Play()
    {
        sceneObject.SetActive(false);
        sceneObject.SetActive(true);
    }
}

/// <summary>An effect made of a particle emitter.</summary>
public class ParticleBattleEffect : BattleEffect
{
    public ParticleEmitter? _particleSystem;
}

/// <summary>A skeleton-animated effect that plays one animation once on track 0 when played.</summary>
public class SkeletonBattleEffect : BattleEffect
{
    /// <summary>The skeleton whose animation this effect plays (named for our animator type).</summary>
    public SkeletonAnimator? _skeletonAnimator;
    public string _animEffectName = "";

    public override void Play()
    {
        base.Play();
        _skeletonAnimator?.SetAnimation(0, _animEffectName, false);
    }
}

/// <summary>
/// A poly-line effect (a beam, a chain) whose points move and whose start width changes over time. Each
/// operation starts its own routine on the effect; they run side by side and stop, without their callbacks,
/// when the object is switched off. Both run linearly in game time; the first step after the delay shows the
/// origin again, and a duration of 0 or less jumps to the target on that step.
/// </summary>
public class LineRendererBattleEffect : BattleEffect
{
    public LineRenderer? _lineRenderer;

    private LineRenderer Line => _lineRenderer ??= Get<LineRenderer>()
        ?? throw new InvalidOperationException($"'{name}' has no line renderer.");

    /// <summary>Sets one point; an index outside the points sets nothing.</summary>
    public void SetPointAtPosition(int pointIndex, Vector3 position) => Line.SetPosition(pointIndex, position);

    /// <summary>
    /// After delay seconds (0 still waits for a later frame), moves the point from where it is to the position over
    /// duration seconds, sets it exactly on the frame the time is up, and calls onComplete one frame later.
    /// An index outside the points ends the routine after the delay, with no call.
    /// </summary>
    public void MovePointIndexToPosition(int pointIndex, Vector3 position, float duration, float delay, Action? onComplete = null) =>
        StartRoutine(MovePoint(pointIndex, position, duration, delay, onComplete));

    public void SetWidth(float startWidth) => Line.startWidth = startWidth;

    /// <summary>After delay seconds, changes the start width to the target over duration seconds; onComplete one frame after the target
    /// is set.</summary>
    public void TweenWidth(float targetWidth, float duration, float delay, Action? onComplete = null) =>
        StartRoutine(Width(targetWidth, duration, delay, onComplete));

    private IEnumerator MovePoint(int index, Vector3 target, float duration, float delay, Action? onComplete)
    {
        yield return new WaitSeconds(delay);
        var line = Line;
        if (index < 0 || index >= line.positionCount)
        {
            yield break;
        }

        var origin = line.GetPosition(index);
        float elapse = 0;
        while (elapse < duration)
        {
            line.SetPosition(index, origin + (target - origin) * (elapse / duration));
            yield return null;
            elapse += World.Current.Clock.deltaTime;
        }
        line.SetPosition(index, target);
        yield return null;
        onComplete?.Invoke();
    }

    private IEnumerator Width(float target, float duration, float delay, Action? onComplete)
    {
        yield return new WaitSeconds(delay);
        float origin = Line.startWidth, elapse = 0;
        while (elapse < duration)
        {
            SetWidth(origin + elapse / duration * (target - origin));
            yield return null;
            elapse += World.Current.Clock.deltaTime;
        }
        SetWidth(target);
        yield return null;
        onComplete?.Invoke();
    }
}
