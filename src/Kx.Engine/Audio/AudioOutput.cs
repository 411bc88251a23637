using Kx.Engine.Backends;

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
/// The process's sound output. It starts silent: nothing plays and <see cref="Available"/> is false. The application
/// asks its world's backend for the device once (<see cref="World.OpenAudio"/>): the window backend opens the system's
/// audio device, or logs one warning and stays silent when none can be opened (CI, a machine without sound); the
/// headless backend stays silent. Every caller tolerates silence.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice device = SilentAudioDevice.Instance;

    /// <summary>True when sounds really play.</summary>
    public static bool Available => device.Available;

    /// <summary>Raised on the main thread whenever a source starts a clip (also when silent); for tools and tests.</summary>
    public static event Action<AudioSource, AudioClip>? ClipStarted;

    internal static IAudioDevice Device => device;

    /// <summary>Plays through <paramref name="newDevice"/> from now on (the previous one is closed); true when sounds
    /// will play.</summary>
    public static bool Use(IAudioDevice newDevice)
    {
        if (!ReferenceEquals(device, newDevice))
        {
            device.Close();
            device = newDevice;
        }
        return device.Available;
    }

    /// <summary>Stops every sound and closes the device; output is silent afterwards.</summary>
    public static void Close()
    {
        device.Close();
        device = SilentAudioDevice.Instance;
    }

    internal static void ReportStarted(AudioSource source, AudioClip clip)
    {
        try { ClipStarted?.Invoke(source, clip); } catch (Exception ex) { Log.Exception(ex, source); }
    }
}
