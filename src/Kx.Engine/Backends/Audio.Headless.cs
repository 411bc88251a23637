using Kx.Engine.Audio;

namespace Kx.Engine.Backends;

/// <summary>The silent audio device: accepts every call and plays nothing; no voice is ever playing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public bool Available => false;
    public void PlayMain(AudioClip clip, float volume) { }
    public void StopMain(AudioClip clip) { }
    public bool IsMainPlaying(AudioClip clip) => false;
    public void PlayOverlapping(AudioClip clip, float volume) { }
    public void Close() { }
}
