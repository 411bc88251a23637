/*
 * Plays clips through Raylib, one main voice per clip plus a small pool of aliases for overlapping
 * plays. Open yields this device or the silent one, so its caller gets a usable object either way.
 * PlayMain and PlayOverlapping obtain a clip's voices from Get, which decodes on the first play
 * and stores the outcome on the clip. The list of loaded voices exists for Close, which must
 * release them while the audio device is still open.
 */
using Kx.Engine.Audio;
using Kx.Engine.Platform;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Kx.Engine.Backends.RaylibWindow;

/// <summary>
/// Sounds through Raylib: each clip is decoded once into a sound (its own voice); overlapping plays use up to
/// <see cref="MaxOverlap"/> aliases of it that share the samples, the oldest reused when all are busy.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Static, so a later failed Open in the same process stays quiet too.
    /// </summary>
    private static bool warned;

    /// <summary>Raylib's device, or the silent one (warned once per run) when it cannot be opened.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            R.InitAudioDevice();
            // Raylib reports a failed start through this check, not by an exception, so both ways
            // of failing lead to the silent device.
            if (R.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }

            R.CloseAudioDevice();
            Warn("no audio device is ready");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Warn(ex.Message);
        }
        return SilentAudioDevice.Instance;
    }

    private static void Warn(string why)
    {
        if (warned)
        {
            return;
        }

        warned = true;
        Log.Warning($"Audio is off: {why}. Sounds will not play.");
    }

    private const int MaxOverlap = 8;
    private readonly List<Voices> loaded = new();

    private sealed class Voices
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    public bool Available => true;

    private Voices? Get(AudioClip clip)
    {
        // DeviceData holds Voices after a successful decode and false after a failed one; any
        // other value, null included, means decoding is still to be done.
        if (clip.DeviceData is Voices v)
        {
            return v;
        }

        if (clip.DeviceData is false)
        {
            return null;
        }

        var wave = R.LoadWaveFromMemory(clip.FileType, clip.Data);
        if (!R.IsWaveValid(wave))
        {
            Log.Warning($"Audio '{clip.path}' could not be decoded.");
            clip.DeviceData = false;
            return null;
        }
        if (clip.length <= 0 && wave.SampleRate > 0)
        {
            clip.length = wave.SampleCount / (float)wave.SampleRate;
        }

        v = new Voices { Main = R.LoadSoundFromWave(wave) };
        // The sound keeps its own copy of the samples, so the decoded wave can be freed at once.
        R.UnloadWave(wave);
        clip.DeviceData = v;
        loaded.Add(v);
        return v;
    }

    public void PlayMain(AudioClip clip, float volume)
    {
        if (Get(clip) is not { } v)
        {
            return;
        }

        R.StopSound(v.Main);
        R.SetSoundVolume(v.Main, volume);
        R.PlaySound(v.Main);
    }

    public void StopMain(AudioClip clip)
    {
        if (clip.DeviceData is Voices v)
        {
            R.StopSound(v.Main);
        }
    }

    /// <summary>
    /// A clip not decoded yet counts as not playing, and asking does not load it.
    /// </summary>
    public bool IsMainPlaying(AudioClip clip) => clip.DeviceData is Voices v && R.IsSoundPlaying(v.Main);

    public void PlayOverlapping(AudioClip clip, float volume)
    {
        if (Get(clip) is not { } v)
        {
            return;
        }

        Sound s = default;
        bool found = false;
        // An idle alias is preferred; the pool grows only when all its aliases are playing, so a
        // clip never overlapped has none.
        foreach (var a in v.Aliases)
        {
            if (!R.IsSoundPlaying(a)) { s = a; found = true; break; }
        }

        if (!found)
        {
            if (v.Aliases.Count < MaxOverlap) { s = R.LoadSoundAlias(v.Main); v.Aliases.Add(s); }
            else { s = v.Aliases[v.Next]; v.Next = (v.Next + 1) % MaxOverlap; R.StopSound(s); }
        }
        // Set on each play, since a reused alias still carries the volume of its previous one.
        R.SetSoundVolume(s, volume);
        R.PlaySound(s);
    }

    public void Close()
    {
        foreach (var v in loaded)
        {
            foreach (var a in v.Aliases)
            {
                R.UnloadSoundAlias(a);
            }

            R.UnloadSound(v.Main);
        }
        loaded.Clear();
        AudioClip.ClearCache();
        R.CloseAudioDevice();
    }
}
