using System.Collections;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Routines;

/// <summary>
/// Runs every routine of the world. A routine's first step runs inside <see cref="Behaviour.StartRoutine"/>;
/// afterwards each routine is checked once per frame, after the update phase, and steps at most once per frame,
/// except that a parent waiting on a child continues as soon as the child ends. End-of-frame waiters resume after
/// drawing. Game-time waits compare against <see cref="Clock.Time"/>, so with 0.25 s frames a 0.5 s wait started
/// on frame 1 resumes on frame 3.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> active = new();
    private List<Routine> endOfFrame = new();
    private List<Routine> endOfFrameSpare = new();

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count { get; private set; }

    internal Routine Start(Behaviour owner, IEnumerator steps, Routine? parent = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (owner.IsGone || !owner.sceneObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.sceneObject.name}' is switched off or removed.", owner);
            return Routine.Finished;
        }
        var r = new Routine(owner, steps) { Parent = parent };
        var list = owner.RunningRoutines ??= new List<Routine>();
        r.OwnerIndex = list.Count;
        list.Add(r);
        Count++;
        Step(r);
        if (!r.IsDone)
        {
            if (r.Kind == Routine.WaitKind.EndOfFrame)
            {
                endOfFrame.Add(r);
            }
            else
            {
                active.Add(r);
            }
        }
        return r;
    }

    /// <summary>Removes a routine from its owner's list in O(1).</summary>
    internal static void Detach(Routine r)
    {
        var list = r.Owner?.RunningRoutines;
        if (list is null || r.OwnerIndex < 0)
        {
            return;
        }

        int i = r.OwnerIndex, last = list.Count - 1;
        if (i <= last && list[i] == r)
        {
            list[i] = list[last];
            list[i].OwnerIndex = i;
            list.RemoveAt(last);
        }
        r.OwnerIndex = -1;
        World.CurrentOrNull?.Routines.Ended();
    }

    private void Ended() => Count--;

    private void Step(Routine r)
    {
        r.LastStepFrame = world.Clock.FrameCount;
        var steps = r.Steps!;
        while (true)
        {
            bool more;
            try { more = steps.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, r.Owner);
                Finish(r);
                return;
            }
            if (r.IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!more) { Finish(r); return; }
            if (!SetWait(r, steps.Current))
            {
                return;
            }
            // The nested routine already ended: go on with the next step at once.
        }
    }

    /// <summary>Records what the routine waits on; false when it must wait, true when it can go on at once.</summary>
    private bool SetWait(Routine r, object? current)
    {
        r.WaitOn = null;
        switch (current)
        {
            case null: r.Kind = Routine.WaitKind.NextFrame; return false;
            case WaitSeconds s: r.Kind = Routine.WaitKind.GameTime; r.ResumeAt = world.Clock.Time + s.Seconds; return false;
            case WaitRealSeconds s: r.Kind = Routine.WaitKind.RealTime; r.ResumeAt = world.Clock.UnscaledTime + s.Seconds; return false;
            case WaitEndOfFrame: r.Kind = Routine.WaitKind.EndOfFrame; return false;
            case WaitUntil u: r.Kind = Routine.WaitKind.Until; r.WaitOn = u.Condition; return false;
            case WaitWhile w: r.Kind = Routine.WaitKind.While; r.WaitOn = w.Condition; return false;
            case Routine other:
                if (other.IsDone)
                {
                    return true;
                }

                r.Kind = Routine.WaitKind.Async; r.WaitOn = other; return false;
            case IEnumerator nested:
                var child = Start(r.Owner!, nested, r);
                if (child.IsDone)
                {
                    return true;
                }

                r.Kind = Routine.WaitKind.Child; r.WaitOn = child; return false;
            case IAsyncOperation op:
                if (op.IsDone)
                {
                    return true;
                }

                r.Kind = Routine.WaitKind.Async; r.WaitOn = op; return false;
            default: r.Kind = Routine.WaitKind.NextFrame; return false;
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        r.IsDone = true;
        Detach(r);
        var p = r.Parent;
        if (p is not null && !p.IsDone && p.Kind == Routine.WaitKind.Child && p.WaitOn == r)
        {
            p.Kind = Routine.WaitKind.NextFrame; // keeps it in the active list if it yields null next
            Step(p);
            if (!p.IsDone && p.Kind == Routine.WaitKind.EndOfFrame)
            {
                pendingMoves.Add(p);
            }
        }
    }

    private readonly List<Routine> pendingMoves = new();

    private bool Ready(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.GameTime: return world.Clock.Time >= r.ResumeAt - 1e-9;
            case Routine.WaitKind.RealTime: return world.Clock.UnscaledTime >= r.ResumeAt - 1e-9;
            case Routine.WaitKind.Until: return Check(r, (Func<bool>)r.WaitOn!, true);
            case Routine.WaitKind.While: return Check(r, (Func<bool>)r.WaitOn!, false);
            case Routine.WaitKind.Async: return ((IAsyncOperation)r.WaitOn!).IsDone;
            case Routine.WaitKind.Child: return ((Routine)r.WaitOn!).IsDone;
            default: return false;
        }
    }

    private static bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception ex) { Log.Exception(ex, r.Owner); r.Stop(); return false; }
    }

    /// <summary>Resumes every routine whose wait is over (called once per frame after the updates).</summary>
    internal void ResumeFrame()
    {
        long frame = world.Clock.FrameCount;
        int n = active.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.IsDone && r.LastStepFrame != frame && r.Kind != Routine.WaitKind.EndOfFrame && Ready(r))
            {
                Step(r);
            }

            if (r.IsDone)
            {
                continue;
            }

            if (r.Kind == Routine.WaitKind.EndOfFrame)
            {
                endOfFrame.Add(r);
            }
            else
            {
                active[w++] = r;
            }
        }
        // Routines started while resuming were appended after the first n.
        for (int i = n; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDone)
            {
                continue;
            }

            if (r.Kind == Routine.WaitKind.EndOfFrame)
            {
                endOfFrame.Add(r);
            }
            else
            {
                active[w++] = r;
            }
        }
        active.RemoveRange(w, active.Count - w);
        MovePending();
    }

    private void MovePending()
    {
        if (pendingMoves.Count == 0)
        {
            return;
        }

        foreach (var r in pendingMoves)
        {
            if (r.IsDone)
            {
                continue;
            }

            active.Remove(r);
            if (!endOfFrame.Contains(r))
            {
                endOfFrame.Add(r);
            }
        }
        pendingMoves.Clear();
    }

    /// <summary>Resumes routines waiting for the end of the frame (called after drawing).</summary>
    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }

        var list = endOfFrame;
        endOfFrame = endOfFrameSpare;
        endOfFrameSpare = list;
        foreach (var r in list)
        {
            if (r.IsDone)
            {
                continue;
            }

            r.Kind = Routine.WaitKind.NextFrame;
            Step(r);
            if (r.IsDone)
            {
                continue;
            }

            if (r.Kind == Routine.WaitKind.EndOfFrame)
            {
                endOfFrame.Add(r);
            }
            else
            {
                active.Add(r);
            }
        }
        list.Clear();
        MovePending();
    }
}
