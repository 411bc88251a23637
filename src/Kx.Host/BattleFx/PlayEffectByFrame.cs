using System.Collections;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Host.Util;

namespace Kx.Host.BattleFx;

/// <summary>One timeline entry: at an animation frame, show an effect attached to a part of the model.</summary>
public sealed class FrameData
{
    public int frame;
    public string effectType = "";
    public string effectName = "";
    /// <summary>The model part the effect follows.</summary>
    public Transform? anchor;
    /// <summary>Path of that part below the player's object ("body/hand").</summary>
    public string anchorPath = "";
}

/// <summary>The timeline of one animation.</summary>
public sealed class EffectData
{
    public string animName = "";
    public List<FrameData> listFrameData = new();
}

/// <summary>A pending effect of the animation being played, stamped in seconds.</summary>
public sealed class QueueAction
{
    public string animName = "";
    public float time;
    public string effectType = "";
    public string effectName = "";
    public Transform? parent;
}

/// <summary>A placed effect and the object it follows.</summary>
public sealed class FxParentData
{
    public Transform? parent;
}

/// <summary>
/// Shows a hero model's visual effects at the animation frames of its timeline. Starting an animation's effects
/// (<see cref="PlayAnimationEffectByName"/>) turns its timeline into a queue of actions stamped at frame ÷ 30 s;
/// a routine steps once per frame: its elapsed time starts at 0 and grows by each frame's game time, every action
/// whose time is strictly below it is released (so an action at frame 0 fires on the second step), and every
/// placed effect is moved onto its anchor's world position and rotation until the effect switches itself off.
/// Effects come from <see cref="SpawnObject"/>: the object pools, made from the template
/// templates/effects/{type}/{name}. Timelines load from "{ostraUrl}csv/client/animation_effect/{name}.csv".
/// </summary>
public class PlayEffectByFrame : Behaviour
{
    public string fileName = "";
    private SkeletonAnimator? animField;
    public List<QueueAction> queue = new();
    public List<EffectData> effects = new();
    public Dictionary<SceneObject, FxParentData> playingEffects = new();
    public string previewAnimation = "";
    public Routine? effectRoutineHandle;
    private readonly List<SceneObject> gone = new();

    /// <summary>The model's skeleton animator: found on first use on this object or below it (settable).</summary>
    public SkeletonAnimator? anim
    {
        get => animField is { IsGone: false } ? animField : animField = FrameTimeline.FindAnimator(sceneObject);
        set => animField = value;
    }

    /// <summary>Completes what an editor would: the file name from the object's name and missing anchor paths.</summary>
    protected override void OnCreate() => CompleteFields();

    /// <summary>
    /// Fills an empty <see cref="fileName"/> from the object's name (hero_007 → hero_7) and gives every entry with an
    /// anchor but no path the anchor's path below this object.
    /// </summary>
    public void CompleteFields()
    {
        if (string.IsNullOrEmpty(fileName))
        {
            fileName = FrameTimeline.DeriveFileName(name);
        }

        foreach (var e in effects)
        {
            foreach (var f in e.listFrameData)
            {
                if (f.anchor is not null && string.IsNullOrEmpty(f.anchorPath))
                {
                    f.anchorPath = FrameTimeline.PathBelow(f.anchor, transform);
                }
            }
        }
    }

    private static string Timeline(string ostraUrl, string name) => ScriptFileAccess.Check("PlayEffectByFrame.RevertConfig",
        string.Format("{0}csv/client/animation_effect/{1}.csv", ostraUrl, name), write: false);

    /// <summary>Reloads the timelines from the file named after the object, else after <see cref="fileName"/>.</summary>
    public void RevertConfig(string ostraUrl)
    {
        effects = new List<EffectData>();
        // Called by a script, both files must lie in its folders (an existence probe elsewhere is refused too).
        var byObject = Timeline(ostraUrl, name);
        var byFileName = Timeline(ostraUrl, fileName);
        var path = File.Exists(byObject) ? byObject : File.Exists(byFileName) ? byFileName : null;
        if (path is null)
        {
            Log.Warning("File Config not found: " + byFileName, this);
            return;
        }
        FrameTimeline.ReadLines(path, 5, fields =>
        {
            var frame = new FrameData
            {
                frame = FrameTimeline.ParseFrame(fields[1]),
                effectType = fields[3],
                effectName = fields[4],
                anchor = transform.Find(fields[2]),
                anchorPath = fields[2],
            };
            var data = effects.Find(e => e.animName == fields[0]);
            if (data is null)
            {
                effects.Add(data = new EffectData { animName = fields[0] });
            }

            data.listFrameData.Add(frame);
        }, this);
        Log.Info("Fx Revert1 Config >>> " + name, this);
    }

    /// <summary>Starts the effects of one animation; pending actions of the one before are dropped.</summary>
    public void PlayAnimationEffectByName(string animName)
    {
        previewAnimation = animName;
        queue = new List<QueueAction>();
        playingEffects = new Dictionary<SceneObject, FxParentData>();
        foreach (var e in effects)
        {
            if (e.animName != animName)
            {
                continue;
            }

            foreach (var f in e.listFrameData)
            {
                if (string.IsNullOrEmpty(f.effectName))
                {
                    continue;
                }

                queue.Add(new QueueAction
                {
                    animName = animName,
                    time = FrameTimeline.FrameToTime(f.frame),
                    effectType = f.effectType,
                    effectName = f.effectName,
                    parent = f.anchor
                });
            }
        }
        if (queue.Count == 0)
        {
            return;
        }

        StopRoutine(effectRoutineHandle);
        effectRoutineHandle = StartRoutine(Steps());
    }

    /// <summary>Stops the routine; placed effects stay where they are.</summary>
    public void StopAnimationEffect()
    {
        StopRoutine(effectRoutineHandle);
        effectRoutineHandle = null;
    }

    /// <summary>Removes every placed effect object; the routine drops them at its next step.</summary>
    public void Stop()
    {
        foreach (var o in playingEffects.Keys)
        {
            if (!o.IsGone)
            {
                o.Destroy();
            }
        }
    }

    /// <summary>Plays <see cref="previewAnimation"/> once on track 0, with its effects when asked.</summary>
    public void PreviewAnimation(bool isShowEffectWith)
    {
        anim?.SetAnimation(0, previewAnimation, false);
        if (isShowEffectWith)
        {
            PlayAnimationEffectByName(previewAnimation);
        }
    }

    /// <summary>A new effect object for a due action (inactive or active), or null when there is no such effect.</summary>
    public virtual SceneObject? SpawnObject(string type, string effectName) => EffectSpawner.Spawn(type, effectName,
        transform.position, transform.rotation);

    private IEnumerator Steps() => FrameTimeline.Steps(() => queue, () => previewAnimation, a => a.animName, a => a.time,
        Release, () => queue.Count == 0 && playingEffects.Count == 0, FollowAnchors);

    private void Release(QueueAction a)
    {
        var fx = SpawnObject(a.effectType, a.effectName);
        if (fx is not null)
        {
            fx.transform.SetPositionAndRotation(transform.position, transform.rotation);
            playingEffects[fx] = new FxParentData { parent = a.parent ?? fx.transform };
            fx.SetActive(true);
        }
    }

    /// <summary>Moves every placed effect onto its anchor; drops the effects that switched off or lost their anchor.</summary>
    private void FollowAnchors()
    {
        gone.Clear();
        foreach (var (fx, data) in playingEffects)
        {
            if (!fx.IsGone && fx.activeInHierarchy && data.parent is { IsGone: false } p)
            {
                fx.transform.SetPositionAndRotation(p.position, p.rotation);
            }
            else
            {
                gone.Add(fx);
            }
        }
        foreach (var fx in gone)
        {
            playingEffects.Remove(fx);
        }
    }
}

/// <summary>
/// Effect objects for the frame-timed players and the scripts: pooled copies of templates/effects/{type}/{name}
/// from <see cref="SmartPool"/>. An effect ends by switching itself off (see <see cref="EffectAutoRelease"/>),
/// which returns it to its pool.
/// </summary>
public static class EffectSpawner
{
    /// <summary>Resource path of an effect template.</summary>
    public static string TemplatePath(string type, string effectName) => $"templates/effects/{type}/{effectName}";

    /// <summary>An active pooled effect at the placement, or null (with a warning) when the template is missing.</summary>
    public static SceneObject? Spawn(string type, string effectName, Vector3 position, Quaternion rotation)
    {
        var path = TemplatePath(type, effectName);
        if (!SceneTemplate.Exists(path))
        {
            Log.Warning($"No effect template '{path}'.");
            return null;
        }
        return SmartPool.Instance?.Spawn(type, SceneTemplate.Load(path), position, rotation);
    }
}

/// <summary>
/// Ends an effect after <see cref="seconds"/> of game time from each activation: a pooled effect goes back to its
/// pool (switched off), any other is switched off.
/// </summary>
public sealed class EffectAutoRelease : Behaviour
{
    /// <summary>Seconds the effect shows, &gt; 0.</summary>
    public float seconds = 1f;

    protected override void OnEnable() => StartRoutine(Release());

    private IEnumerator Release()
    {
        yield return new WaitSeconds(seconds);
        if (Get<PoolIdentify>() is not null)
        {
            SmartPool.Instance?.Despawn(sceneObject);
        }
        else
        {
            sceneObject.SetActive(false);
        }
    }
}
