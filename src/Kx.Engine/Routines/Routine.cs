using System.Collections;
using Kx.Engine.Scene;

namespace Kx.Engine.Routines;

/// <summary>
/// A step-by-step piece of main-thread work owned by a <see cref="Behaviour"/>. Each step runs until its next
/// yield: null waits one frame; <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, <see cref="WaitEndOfFrame"/>, an <see cref="IAsyncOperation"/>, another
/// <see cref="Routine"/> or a nested enumerator (run as a child routine) wait for what they say; anything else
/// waits one frame. The routine ends when its steps end, when it throws (logged, only this routine ends),
/// when it is stopped, or when its object is switched off or removed.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Async, Child }

    internal static readonly Routine Finished = new(null, null) { IsDone = true };

    internal readonly IEnumerator? Steps;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal object? WaitOn;
    internal Routine? Parent;
    internal long LastStepFrame = -1;
    internal int OwnerIndex = -1;

    internal Routine(Behaviour? owner, IEnumerator? steps)
    {
        Owner = owner;
        this.Steps = steps;
    }

    /// <summary>The behaviour that runs this routine; null only for the shared finished handle.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ends the routine; it does not run further. Child routines it waits on are stopped too.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        RoutineScheduler.Detach(this);
        if (Kind == WaitKind.Child && WaitOn is Routine child)
        {
            child.Stop();
        }
    }
}
