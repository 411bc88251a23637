namespace Kx.Engine.Platform;

/// <summary>
/// Frame timing. <see cref="DeltaTime"/> and <see cref="Time"/> are game time in seconds (scaled by
/// <see cref="TimeScale"/>); the unscaled values follow the wall clock. With <see cref="CaptureFrameRate"/> N &gt; 0
/// every frame advances by exactly 1/N s, whatever the real frame took (for recording).
/// </summary>
public sealed class Clock
{
    /// <summary>Game seconds of the current frame (scaled).</summary>
    public double DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame (or 1/N with a capture rate).</summary>
    public double UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the world started, including the current frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Number of the current frame; the first frame is 1, 0 before any frame.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Multiplier of game time, ≥ 0; 0 freezes game-time waits.</summary>
    public double TimeScale { get => scale; set => scale = Math.Max(0, value); }
    /// <summary>Fixed frames per second for capture; 0 = off.</summary>
    public int CaptureFrameRate { get; set; }
    /// <summary>True between the update phase and the end of a frame.</summary>
    public bool InFrame { get; private set; }

    private double scale = 1;

    // The Lua side and scripts think in floats.
    public float deltaTime => (float)DeltaTime;
    public float time => (float)Time;

    internal void Advance(double realSeconds)
    {
        double d = CaptureFrameRate > 0 ? 1.0 / CaptureFrameRate : Math.Max(0, realSeconds);
        UnscaledDeltaTime = d;
        DeltaTime = d * scale;
        Time += DeltaTime;
        UnscaledTime += d;
        FrameCount++;
        InFrame = true;
    }

    internal void EndFrame() => InFrame = false;
}
