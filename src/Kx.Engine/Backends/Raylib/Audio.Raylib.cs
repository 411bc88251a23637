/*
 * Opens Raylib's audio device and plays clips through it. OpenWindowDevice returns a device only
 * once Raylib reports it ready. Both play methods then go through Get, which decodes a clip on
 * first use and keeps the result in the clip's DeviceData: a Voices object when decoded, false
 * when decoding failed, anything else when not yet tried. Close frees the sounds Get gathered in
 * loaded, then the device itself.
 */
using Kx.Engine.Audio;
using Kx.Engine.Backends;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Kx.Engine.Audio
{
    public static partial class AudioOutput
    {
        static bool warned;

        /// <summary>Raylib's device, or null (warned once per run) when it cannot be opened.</summary>
        static IAudioDevice? OpenWindowDevice()
        {
            // A native library that is missing, lacks a function or is built for another
            // architecture ends in null; other exceptions reach the caller.
            try
            {
                R.InitAudioDevice();
                if (R.IsAudioDeviceReady()) return new RaylibAudioDevice();
                R.CloseAudioDevice();
                Warn("no audio device is ready");
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Warn(ex.Message);
            }
            return null;
        }

        static void Warn(string why)
        {
            if (warned) return;
            warned = true;
            Log.Warning($"Audio is off: {why}. Sounds will not play.");
        }
    }
}

namespace Kx.Engine.Backends
{
    /// <summary>
    /// Sounds through Raylib: each clip is decoded once into a sound (its own voice); overlapping plays use up to
    /// <see cref="MaxOverlap"/> aliases of it that share the samples, the oldest reused when all are busy.
    /// </summary>
    internal sealed class RaylibAudioDevice : IAudioDevice
    {
        const int MaxOverlap = 8;
        readonly List<Voices> loaded = new();

        sealed class Voices
        {
            public Sound main;
            public readonly List<Sound> aliases = new();
            public int next;
        }

        public bool Available => true;

        Voices? Get(AudioClip clip)
        {
            if (clip.DeviceData is Voices v) return v;
            // A clip that failed to decode is not tried again, so repeated plays do not repeat the
            // warning.
            if (clip.DeviceData is false) return null;
            var wave = R.LoadWaveFromMemory(clip.FileType, clip.Data);
            if (!R.IsWaveValid(wave))
            {
                Log.Warning($"Audio '{clip.path}' could not be decoded.");
                clip.DeviceData = false;
                return null;
            }
            // Fills in a length only where none is known: 66150 samples at 44100 per second give
            // 1.5 seconds. The cast keeps the fraction.
            if (clip.length <= 0 && wave.SampleRate > 0) clip.length = wave.SampleCount / (float)wave.SampleRate;
            v = new Voices { main = R.LoadSoundFromWave(wave) };
            R.UnloadWave(wave);
            clip.DeviceData = v;
            loaded.Add(v);
            return v;
        }

        public void PlayMain(AudioClip clip, float volume)
        {
            if (Get(clip) is not { } v) return;
            R.StopSound(v.main);
            R.SetSoundVolume(v.main, volume);
            R.PlaySound(v.main);
        }

        public void StopMain(AudioClip clip)
        {
            // Reads DeviceData without Get, so stopping a clip that was never played does not
            // decode it.
            if (clip.DeviceData is Voices v) R.StopSound(v.main);
        }

        public bool IsMainPlaying(AudioClip clip) => clip.DeviceData is Voices v && R.IsSoundPlaying(v.main);

        public void PlayOverlapping(AudioClip clip, float volume)
        {
            if (Get(clip) is not { } v) return;
            Sound s = default;
            bool found = false;
            foreach (var a in v.aliases)
                if (!R.IsSoundPlaying(a)) { s = a; found = true; break; }
            if (!found)
            {
                // With eight aliases busy, next steps from 0 to 7 and wraps, as (7 + 1) % 8 is 0;
                // the chosen alias is cut off and restarted.
                if (v.aliases.Count < MaxOverlap) { s = R.LoadSoundAlias(v.main); v.aliases.Add(s); }
                else { s = v.aliases[v.next]; v.next = (v.next + 1) % MaxOverlap; R.StopSound(s); }
            }
            R.SetSoundVolume(s, volume);
            R.PlaySound(s);
        }

        public void Close()
        {
            foreach (var v in loaded)
            {
                // Aliases go before their main sound because they play from its samples.
                foreach (var a in v.aliases) R.UnloadSoundAlias(a);
                R.UnloadSound(v.main);
            }
            loaded.Clear();
            AudioClip.ClearCache();
            R.CloseAudioDevice();
        }
    }
}
