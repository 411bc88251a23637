using System.Collections;
using Kx.Engine;
using Kx.Engine.Audio;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Host.BattleFx;

/// <summary>One sound timeline entry: at an animation frame, play folder/file.</summary>
public sealed class SoundFrameData
{
    public int frame;
    public string fixedFolderPath = "";
    public string fixedFileName = "";
}

/// <summary>The sound timeline of one animation.</summary>
public sealed class SoundEffectData
{
    public string animName = "";
    public List<SoundFrameData> listSoundFrameData = new();
}

/// <summary>A pending sound, stamped in seconds.</summary>
public sealed class SoundQueueAction
{
    public string animName = "";
    public float time;
    public string folderPath = "";
    public string fileName = "";
}

/// <summary>
/// Plays a hero model's sounds at the animation frames of its sound timeline, with the same step rule as
/// <see cref="PlayEffectByFrame"/>: elapsed time from 0 growing by each frame's game time, a sound released on the
/// first step its time (frame ÷ 30 s) is strictly below it. A sound is the built-in clip
/// "AssetBundles/Audio/{folder}/{file}" played once, overlapping, on the first audio source of the scene (one is
/// made, not looping and silent at creation, when there is none). Timelines load from
/// "{ostraUrl}csv/client/animation_sound/{name}.csv".
/// </summary>
public class PlaySoundEffectByFrame : Behaviour
{
    public string fileName = "";
    private SkeletonAnimator? animField;
    public Routine? effectRoutineHandle;
    public List<SoundQueueAction> queue = new();
    public List<SoundEffectData> soundEffects = new();
    public string previewAnimation = "";

    public SkeletonAnimator? anim
    {
        get => animField is { IsGone: false } ? animField : animField = FrameTimeline.FindAnimator(sceneObject);
        set => animField = value;
    }

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(fileName))
        {
            fileName = FrameTimeline.DeriveFileName(name);
        }
    }

    private static string Timeline(string ostraUrl, string name) => ScriptFileAccess.Check("PlaySoundEffectByFrame.RevertConfig",
        string.Format("{0}csv/client/animation_sound/{1}.csv", ostraUrl, name), write: false);

    /// <summary>Reloads the timelines: the file named after the object, then the one named after <see cref="fileName"/> when it
    /// differs.</summary>
    public void RevertConfig(string ostraUrl)
    {
        soundEffects = new List<SoundEffectData>();
        // Called by a script, both files must lie in its folders (an existence probe elsewhere is refused too).
        var byObject = Timeline(ostraUrl, name);
        var byFileName = Timeline(ostraUrl, fileName);
        bool objectFile = File.Exists(byObject);
        if (objectFile)
        {
            Load(byObject);
        }

        if (File.Exists(byFileName) && !(objectFile && byFileName == byObject))
        {
            Load(byFileName);
            Log.Info("Sfx Revert Config >>> " + name, this);
        }
        else
        {
            Log.Info("File Config not found: " + byFileName, this); // also when the object-name file was loaded: not a fault
        }
    }

    private void Load(string path) => FrameTimeline.ReadLines(path, 4, fields =>
    {
        var entry = new SoundFrameData
        {
            frame = FrameTimeline.ParseFrame(fields[1]),
            fixedFolderPath = fields[2],
            fixedFileName = fields[3]
        };
        var data = soundEffects.Find(e => e.animName == fields[0]);
        if (data is null)
        {
            soundEffects.Add(data = new SoundEffectData { animName = fields[0] });
        }

        data.listSoundFrameData.Add(entry);
    }, this);

    public void PlayAnimationEffectByName(string animName)
    {
        previewAnimation = animName;
        BuildQueue(animName);
        if (queue.Count > 0)
        {
            Restart();
        }
    }

    /// <summary>Plays <see cref="previewAnimation"/> once on track 0 with its sounds.</summary>
    public void PreviewAnimation()
    {
        anim?.SetAnimation(0, previewAnimation, false);
        BuildQueue(previewAnimation);
        if (queue.Count > 0)
        {
            Restart();
        }
    }

    public void StopAnimationEffect()
    {
        StopRoutine(effectRoutineHandle);
        effectRoutineHandle = null;
    }

    private void BuildQueue(string animName)
    {
        queue = new List<SoundQueueAction>();
        foreach (var e in soundEffects)
        {
            if (e.animName != animName)
            {
                continue;
            }

            foreach (var f in e.listSoundFrameData)
            {
                queue.Add(new SoundQueueAction
                {
                    animName = animName,
                    time = FrameTimeline.FrameToTime(f.frame),
                    folderPath = f.fixedFolderPath,
                    fileName = f.fixedFileName
                });
            }
        }
    }

    private void Restart()
    {
        StopRoutine(effectRoutineHandle);
        effectRoutineHandle = StartRoutine(Steps());
    }

    private IEnumerator Steps() => FrameTimeline.Steps(() => queue, () => previewAnimation, a => a.animName, a => a.time,
        a => PlaySound(SoundPath(a.folderPath, a.fileName)), () => queue.Count == 0);

    /// <summary>Resource path of a timeline sound.</summary>
    public static string SoundPath(string folder, string file) => string.Format("AssetBundles/Audio/{0}/{1}", folder, file);

    /// <summary>Plays the clip at the resource path once on the scene's audio source; nothing when there is no such clip.</summary>
    public static void PlaySound(string resourcePath)
    {
        var clip = AudioClip.Load(resourcePath);
        if (clip is null)
        {
            return;
        }

        var source = World.Current.FindFirst<AudioSource>();
        if (source is null)
        {
            var o = new SceneObject("Audio Source");
            source = o.Add<AudioSource>();
            source.loop = false;
            source.playOnCreate = false;
        }
        source.PlayOneShot(clip);
    }
}
