using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Skeleton;

/// <summary>Components on a skeleton's object that hear its named animation events.</summary>
public interface ISkeletonEventReceiver
{
    public void OnSkeletonEvent(AnimationTrack track, string eventName);
}

/// <summary>
/// Plays the animations of a <see cref="SkeletonData"/> on numbered tracks and keeps the current pose, which the
/// <see cref="SkeletonRenderer"/> on the same object draws. Each frame (its update): tracks advance by the frame's
/// game time × <see cref="timeScale"/> (a track set during a frame first advances in the next one); then the pose
/// is rebuilt from the setup pose and the tracks are applied from track 0 upward, so a higher track overrides a
/// lower one on every bone property and slot colour it keys, and anything no track keys shows its setup pose.
/// Named events go to <see cref="EventFired"/> and to every <see cref="ISkeletonEventReceiver"/> on the object;
/// animation ends go to the track's callback and <see cref="Completed"/>. <see cref="color"/> tints the whole
/// model; its alpha scales the model's opacity.
/// </summary>
public sealed class SkeletonAnimator : Behaviour
{
    private SkeletonData? data;
    private readonly List<AnimationTrack?> tracks = new();
    // Pose: local values per bone, world matrices per bone (a b / c d columns and translation), colours per slot.
    private float[] lx = [], ly = [], lr = [], lsx = [], lsy = [];
    private float[] wa = [], wb = [], wc = [], wd = [], wx = [], wy = [];
    private Color[] slotColor = [], slotBase = [];

    /// <summary>The model; setting it resets the pose and clears the tracks.</summary>
    public SkeletonData? skeleton
    {
        get => data;
        set
        {
            data = value;
            tracks.Clear();
            Allocate();
            Apply();
        }
    }

    /// <summary>Animation set on track 0 when the animator is created (empty: none).</summary>
    public string startAnimation { get; set; } = "";
    public bool startLoop { get; set; } = true;
    /// <summary>Speed of every track, ≥ 0.</summary>
    public float timeScale { get; set; } = 1f;
    /// <summary>Tint of the whole model; alpha 0 hides it, 1 shows it.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>A named event of an animation: (track, event name).</summary>
    public event Action<AnimationTrack, string>? EventFired;
    /// <summary>An animation reached its end (see <see cref="AnimationTrack"/>).</summary>
    public event Action<AnimationTrack>? Completed;

    /// <summary>The renderer on the same object.</summary>
    public SkeletonRenderer? meshRenderer => Get<SkeletonRenderer>();

    public int trackCount => tracks.Count;
    public AnimationTrack? GetTrack(int index) => (uint)index < (uint)tracks.Count ? tracks[index] : null;

    /// <summary>Duration in seconds of the named animation; throws KeyNotFoundException when the model has none.</summary>
    public float GetDuration(string animationName) =>
        data?.FindAnimation(animationName)?.duration
            ?? throw new KeyNotFoundException($"Skeleton '{data?.name}' has no animation '{animationName}'.");

    /// <summary>Plays an animation on a track from its start, replacing what the track played; null (and a warning) for an unknown
    /// name.</summary>
    public AnimationTrack? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var anim = Find(animationName);
        if (anim is null || trackIndex < 0)
        {
            return null;
        }

        while (tracks.Count <= trackIndex)
        {
            tracks.Add(null);
        }

        var t = new AnimationTrack(trackIndex, anim, loop) { BornFrame = World.Current.Clock.FrameCount };
        tracks[trackIndex] = t;
        Apply();
        return t;
    }

    /// <summary>
    /// Queues an animation on a track: it starts when the current one has played delay seconds, or (delay ≤ 0)
    /// when the current one completes; on an empty track it starts at once.
    /// </summary>
    public AnimationTrack? AddAnimation(int trackIndex, string animationName, bool loop, float delay = 0)
    {
        var current = GetTrack(trackIndex);
        if (current is null)
        {
            return SetAnimation(trackIndex, animationName, loop);
        }

        var anim = Find(animationName);
        if (anim is null)
        {
            return null;
        }

        var last = current;
        while (last.Next is not null)
        {
            last = last.Next;
        }

        return last.Next = new AnimationTrack(trackIndex, anim, loop) { Delay = delay };
    }

    /// <summary>Empties one track; the bones it drove return to the pose of the tracks below (or the setup pose).</summary>
    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)tracks.Count)
        {
            tracks[trackIndex] = null;
        }

        Apply();
    }

    public void ClearTracks()
    {
        tracks.Clear();
        Apply();
    }

    /// <summary>Puts every bone and slot into its setup pose (tracks apply again at the next update).</summary>
    public void SetToSetupPose()
    {
        ResetPose();
        ComputeWorld();
    }

    /// <summary>Sets a slot's own colour by name (animated colour keys still override it); false when there is no such slot.</summary>
    public bool SetSlotColor(string slotName, Color value)
    {
        int i = data?.FindSlot(slotName) ?? -1;
        if (i < 0)
        {
            return false;
        }

        slotBase[i] = value;
        Apply();
        return true;
    }

    public Color GetSlotColor(string slotName)
    {
        int i = data?.FindSlot(slotName) ?? -1;
        return i < 0 ? Color.white : slotColor[i];
    }

    /// <summary>Current local pose of a bone: position, angle (degrees), scale.</summary>
    public (Vector2 position, float rotation, Vector2 scale) GetBonePose(string boneName)
    {
        int i = data?.FindBone(boneName) ?? -1;
        if (i < 0)
        {
            throw new KeyNotFoundException($"No bone '{boneName}'.");
        }

        return (new Vector2(lx[i], ly[i]), lr[i], new Vector2(lsx[i], lsy[i]));
    }

    /// <summary>A point given in a bone's space, in the skeleton object's local space.</summary>
    internal Vector2 BoneToSkeleton(int bone, float x, float y) =>
        new(wa[bone] * x + wb[bone] * y + wx[bone], wc[bone] * x + wd[bone] * y + wy[bone]);

    internal Color SlotColorAt(int slot) => slotColor[slot];

    protected internal override void OnCreate()
    {
        if (data is not null && startAnimation.Length > 0 && tracks.Count == 0)
        {
            SetAnimation(0, startAnimation, startLoop);
        }
    }

    protected internal override void OnUpdate() => Step((float)World.Current.Clock.DeltaTime);

    /// <summary>Advances the tracks by dt seconds and rebuilds the pose (the frame's update calls it).</summary>
    internal void Step(float dt)
    {
        if (data is null)
        {
            return;
        }

        long frame = World.Current.Clock.FrameCount;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t is null || t.BornFrame >= frame)
            {
                continue;
            }

            t.Advance(dt * timeScale, this);
            if (tracks[i] != t)
            {
                continue; // replaced by a callback
            }

            if (t.Next is { } n && (n.Delay > 0 ? t.time >= n.Delay : t.isComplete))
            {
                n.BornFrame = frame;
                tracks[i] = n;
            }
        }
        Apply();
    }

    /// <summary>Rebuilds the pose from the setup pose and the tracks at their current times.</summary>
    public void Apply()
    {
        if (data is null)
        {
            return;
        }

        ResetPose();
        foreach (var t in tracks)
        {
            if (t is null)
            {
                continue;
            }

            float time = t.time;
            foreach (var tl in t.animation.bones)
            {
                var b = data.bones[tl.bone];
                switch (tl.property)
                {
                    case BoneProperty.Translate:
                        lx[tl.bone] = b.x + SkeletonAnimationData.Sample(tl.times, tl.values, 2, 0, time);
                        ly[tl.bone] = b.y + SkeletonAnimationData.Sample(tl.times, tl.values, 2, 1, time);
                        break;
                    case BoneProperty.Rotate:
                        lr[tl.bone] = b.rotation + SkeletonAnimationData.Sample(tl.times, tl.values, 2, 0, time);
                        break;
                    case BoneProperty.Scale:
                        lsx[tl.bone] = b.scaleX * SkeletonAnimationData.Sample(tl.times, tl.values, 2, 0, time);
                        lsy[tl.bone] = b.scaleY * SkeletonAnimationData.Sample(tl.times, tl.values, 2, 1, time);
                        break;
                }
            }
            foreach (var sl in t.animation.slots)
            {
                slotColor[sl.slot] = SkeletonAnimationData.SampleColor(sl.times, sl.colors, time);
            }
        }
        ComputeWorld();
    }

    internal void ReportEvent(AnimationTrack track, string eventName)
    {
        try { EventFired?.Invoke(track, eventName); } catch (Exception ex) { Log.Exception(ex, this); }
        foreach (var r in sceneObject.GetAll<ISkeletonEventReceiver>())
        {
            try { r.OnSkeletonEvent(track, eventName); } catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    internal void ReportComplete(AnimationTrack track)
    {
        try { track.onComplete?.Invoke(); } catch (Exception ex) { Log.Exception(ex, this); }
        try { Completed?.Invoke(track); } catch (Exception ex) { Log.Exception(ex, this); }
    }

    private SkeletonAnimationData? Find(string animationName)
    {
        var a = data?.FindAnimation(animationName);
        if (a is null)
        {
            Log.Warning($"Skeleton '{data?.name}' has no animation '{animationName}'.", this);
        }

        return a;
    }

    private void Allocate()
    {
        int nb = data?.bones.Count ?? 0, ns = data?.slots.Count ?? 0;
        lx = new float[nb]; ly = new float[nb]; lr = new float[nb]; lsx = new float[nb]; lsy = new float[nb];
        wa = new float[nb]; wb = new float[nb]; wc = new float[nb]; wd = new float[nb]; wx = new float[nb]; wy = new float[nb];
        slotColor = new Color[ns];
        slotBase = new Color[ns];
        for (int i = 0; i < ns; i++)
        {
            slotBase[i] = data!.slots[i].color;
        }
    }

    private void ResetPose()
    {
        if (data is null)
        {
            return;
        }

        for (int i = 0; i < lx.Length; i++)
        {
            var b = data.bones[i];
            lx[i] = b.x; ly[i] = b.y; lr[i] = b.rotation; lsx[i] = b.scaleX; lsy[i] = b.scaleY;
        }
        Array.Copy(slotBase, slotColor, slotBase.Length);
    }

    private void ComputeWorld()
    {
        if (data is null)
        {
            return;
        }

        for (int i = 0; i < lx.Length; i++)
        {
            float r = lr[i] * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float a = cos * lsx[i], b = -sin * lsy[i], c = sin * lsx[i], d = cos * lsy[i];
            int p = data.bones[i].parent;
            if (p < 0) { wa[i] = a; wb[i] = b; wc[i] = c; wd[i] = d; wx[i] = lx[i]; wy[i] = ly[i]; continue; }
            wa[i] = wa[p] * a + wb[p] * c; wb[i] = wa[p] * b + wb[p] * d;
            wc[i] = wc[p] * a + wd[p] * c; wd[i] = wc[p] * b + wd[p] * d;
            wx[i] = wa[p] * lx[i] + wb[p] * ly[i] + wx[p];
            wy[i] = wc[p] * lx[i] + wd[p] * ly[i] + wy[p];
        }
    }
}
