using Kx.Engine.Backends;
using Kx.Engine.Platform;

namespace Kx.Engine.Audio;

/// <summary>What plays sounds: the window's audio device, or a silent stand-in (headless, CI without sound).</summary>
public interface IAudioDevice
{
    public bool Available { get; }
    /// <summary>Starts the clip's own voice from the beginning (stopping it first).</summary>
    public void PlayMain(AudioClip clip, float volume);
    public void StopMain(AudioClip clip);
    public bool IsMainPlaying(AudioClip clip);
    /// <summary>Starts one more, overlapping play of the clip.</summary>
    public void PlayOverlapping(AudioClip clip, float volume);
    public void Close();
}

/// <summary>
/// The running world's sound output. A world starts silent: nothing plays and <see cref="Available"/> is false. The
/// application asks its world's backend for the device once (<see cref="World.OpenAudio"/>): the window backend opens
/// the system's audio device, or logs one warning and stays silent when none can be opened (CI, a machine without
/// sound); the headless backend stays silent. The device closes when the world ends. Every caller tolerates silence;
/// without a running world the output is silent.
/// </summary>
public static class AudioOutput
{
    /// <summary>True when sounds really play.</summary>
    public static bool Available => Device.Available;

    /// <summary>Raised on the main thread whenever a source of the running world starts a clip (also when silent); for
    /// tools and tests. Listeners belong to the world running when they were added.</summary>
    public static event Action<AudioSource, AudioClip>? ClipStarted
    {
        add => World.Current.GetOrAdd(_ => new Listeners()).Started += value;
        remove
        {
            if (World.CurrentOrNull?.Get<Listeners>() is { } l)
            {
                l.Started -= value;
            }
        }
    }

    private sealed class Listeners
    {
        public Action<AudioSource, AudioClip>? Started;
    }

    internal static IAudioDevice Device => World.CurrentOrNull?.AudioDevice ?? SilentAudioDevice.Instance;

    /// <summary>Plays the running world's sounds through <paramref name="newDevice"/> from now on (the previous one is
    /// closed); true when sounds will play.</summary>
    public static bool Use(IAudioDevice newDevice) => Use(World.Current, newDevice);

    internal static bool Use(World world, IAudioDevice newDevice)
    {
        if (!ReferenceEquals(world.AudioDevice, newDevice))
        {
            world.AudioDevice.Close();
            world.AudioDevice = newDevice;
        }
        return newDevice.Available;
    }

    /// <summary>Stops every sound of the running world and closes its device; its output is silent afterwards.</summary>
    public static void Close()
    {
        if (World.CurrentOrNull is { } world)
        {
            world.AudioDevice.Close();
            world.AudioDevice = SilentAudioDevice.Instance;
        }
    }

    internal static void ReportStarted(AudioSource source, AudioClip clip)
    {
        var started = source.sceneObject.World.Get<Listeners>()?.Started;
        try { started?.Invoke(source, clip); } catch (Exception ex) { Log.Exception(ex, source); }
    }
}
