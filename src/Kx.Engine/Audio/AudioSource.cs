using Kx.Engine.Scene;

namespace Kx.Engine.Audio;

/// <summary>
/// Plays audio clips on its object. <see cref="Play"/> restarts <see cref="clip"/> on the source's own voice
/// (a looping source starts it again whenever it ends, until <see cref="Stop"/>); <see cref="PlayOneShot"/>
/// adds an overlapping play of any clip that runs to its end. With <see cref="playOnCreate"/> the clip starts
/// when the source is created. Without an audio device every call is accepted and nothing is heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private bool wantLoop;

    public AudioClip? clip { get; set; }
    /// <summary>0 (silent) to 1 (full).</summary>
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnCreate { get; set; }

    /// <summary>True while the source's own voice plays (always false without an audio device).</summary>
    public bool isPlaying => clip is not null && AudioOutput.Device.IsMainPlaying(clip);

    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        AudioOutput.Device.PlayMain(clip, Math.Clamp(volume, 0f, 1f));
        wantLoop = loop;
        AudioOutput.ReportStarted(this, clip);
    }

    public void Stop()
    {
        wantLoop = false;
        if (clip is not null)
        {
            AudioOutput.Device.StopMain(clip);
        }
    }

    /// <summary>Plays a clip once, overlapping whatever this source already plays; volumeScale multiplies <see cref="volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            return;
        }

        AudioOutput.Device.PlayOverlapping(oneShot, Math.Clamp(volume * volumeScale, 0f, 1f));
        AudioOutput.ReportStarted(this, oneShot);
    }

    protected internal override void OnCreate()
    {
        if (playOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnUpdate()
    {
        if (wantLoop && clip is not null && AudioOutput.Available && !AudioOutput.Device.IsMainPlaying(clip))
        {
            AudioOutput.Device.PlayMain(clip, Math.Clamp(volume, 0f, 1f));
        }
    }

    protected internal override void OnDisable()
    {
        if (wantLoop)
        {
            Stop();
        }
    }
}
