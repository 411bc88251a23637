using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Host.BattleFx;

/// <summary>
/// An animation to play: name, looping, track. A value: a copy is independent of the original, and the default value
/// (as in a new array) is the empty name, not looping, track 0.
/// </summary>
public record struct AnimationData
{
    private string? name;

    /// <summary>The animation's name; "" for a default value.</summary>
    public string animName
    {
        readonly get => name ?? "";
        set => name = value;
    }

    public bool isLoop;
    public int trackIndex;

    public readonly bool Equals(AnimationData other) =>
        animName == other.animName && isLoop == other.isLoop && trackIndex == other.trackIndex;

    public override readonly int GetHashCode() => HashCode.Combine(animName, isLoop, trackIndex);
}

/// <summary>
/// Drives one hero model: shows and hides it through the skeleton's colour alpha, plays animations on tracks,
/// returns it to its setup pose, plays the main animation once on track 0 with its frame-timed effects, and the
/// mix animations looping, each on the track of its position in <see cref="mixAnim"/>.
/// </summary>
public class SkeletonController : Behaviour
{
    public SceneObject? hero;
    public SkeletonAnimator? anim;
    public SkeletonRenderer? meshRenderer;
    public PlayEffectByFrame? effectByFrame;
    public AnimationData[] mixAnim = [];
    public AnimationData mainAnimation = new();

    protected override void OnEnable()
    {
        anim = hero?.Get<SkeletonAnimator>() ?? hero?.GetInChildren<SkeletonAnimator>(includeInactive: true);
        if (anim is null)
        {
            return;
        }

        meshRenderer = anim.meshRenderer;
        effectByFrame = hero!.Get<PlayEffectByFrame>();
    }

    public bool IsModelActive() => hero is { IsGone: false } h && h.activeSelf;

    public void ShowHero() => SetAlphaSkeleton(1);
    public void HideHero() => SetAlphaSkeleton(0);

    /// <summary>Sets the skeleton's colour alpha (0 hidden … 1 opaque).</summary>
    public void SetAlphaSkeleton(float alpha)
    {
        if (anim is null)
        {
            return;
        }

        var c = anim.color;
        c.a = alpha;
        anim.color = c;
    }

    public void PlayAnimation(string animName, bool isLoop, int trackIndex)
    {
        if (anim is { Enabled: true })
        {
            anim.SetAnimation(trackIndex, animName, isLoop);
        }
        else
        {
            Log.Warning("Enabled anim first", this);
        }
    }

    public string GetNameFolder() => hero?.name + "_" + mainAnimation.animName;

    /// <summary>Seconds of the main animation; throws KeyNotFoundException when the model has no such animation.</summary>
    public float GetTimeOfAnim() =>
        anim?.skeleton?.FindAnimation(mainAnimation.animName)?.duration
        ?? throw new KeyNotFoundException($"No animation '{mainAnimation.animName}' on '{hero?.name}'.");

    public void SetupPose()
    {
        if (!sceneObject.activeInHierarchy || anim is null)
        {
            return;
        }

        anim.ClearTracks();
        anim.SetToSetupPose();
    }

    /// <summary>Plays the main animation once on track 0 (whatever its own loop and track say), with its effects when asked.</summary>
    public void PlayMainAnimation(bool isShowEffectWith)
    {
        if (effectByFrame is null)
        {
            anim?.SetAnimation(0, mainAnimation.animName, false);
            return;
        }
        effectByFrame.previewAnimation = mainAnimation.animName;
        effectByFrame.PreviewAnimation(isShowEffectWith);
    }

    public void PlayMixAnimation()
    {
        for (int i = 0; i < mixAnim.Length; i++)
        {
            PlayAnimation(mixAnim[i].animName, true, i);
        }
    }
}

/// <summary>
/// Runs <see cref="callbackFinishAnimation"/> when the skeleton on the same object reaches an animation event
/// named "OnFinishAnimation" (placed at the end of an animation in the content); the scripts set the callback.
/// </summary>
public class AnimationCallback : Behaviour, ISkeletonEventReceiver
{
    /// <summary>Name of the skeleton event that reports the end of an animation.</summary>
    public const string FINISH_EVENT = "OnFinishAnimation";
    private static readonly Action Nothing = () => { };

    public Action? callbackFinishAnimation = Nothing;

    public void OnFinishAnimation() => callbackFinishAnimation?.Invoke();

    public void OnSkeletonEvent(AnimationTrack track, string eventName)
    {
        if (eventName == FINISH_EVENT)
        {
            OnFinishAnimation();
        }
    }
}
