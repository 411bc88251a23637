namespace Kx.Engine.Routines;

/// <summary>Something a routine can wait on that finishes by itself (a web request, a load).</summary>
public interface IAsyncOperation
{
    public bool IsDone { get; }
}

/// <summary>Resumes the routine once at least <see cref="Seconds"/> of game time (scaled) have passed.</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes the routine once at least <see cref="Seconds"/> of unscaled time have passed.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes the routine after the frame has been drawn (a screen capture sees the finished frame).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes the routine in the first frame the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes the routine in the first frame the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
