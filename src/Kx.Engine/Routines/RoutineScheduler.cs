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
        var r = new Routine(owner, steps) { parent = parent };
        var list = owner.routines ??= new List<Routine>();
        r.ownerIndex = list.Count;
        list.Add(r);
        Count++;
        Step(r);
        if (!r.IsDone)
        {
            if (r.kind == Routine.WaitKind.EndOfFrame)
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
        var list = r.Owner?.routines;
        if (list is null || r.ownerIndex < 0)
        {
            return;
        }

        int i = r.ownerIndex, last = list.Count - 1;
        if (i <= last && list[i] == r)
        {
            list[i] = list[last];
            list[i].ownerIndex = i;
            list.RemoveAt(last);
        }
        r.ownerIndex = -1;
        World.CurrentOrNull?.Routines.Ended();
    }

    private void Ended() => Count--;

    private void Step(Routine r)
    {
        r.lastStepFrame = world.Clock.FrameCount;
        var steps = r.steps!;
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
        r.waitOn = null;
        switch (current)
        {
            case null: r.kind = Routine.WaitKind.NextFrame; return false;
            case WaitSeconds s: r.kind = Routine.WaitKind.GameTime; r.resumeAt = world.Clock.Time + s.Seconds; return false;
            case WaitRealSeconds s: r.kind = Routine.WaitKind.RealTime; r.resumeAt = world.Clock.UnscaledTime + s.Seconds; return false;
            case WaitEndOfFrame: r.kind = Routine.WaitKind.EndOfFrame; return false;
            case WaitUntil u: r.kind = Routine.WaitKind.Until; r.waitOn = u.Condition; return false;
            case WaitWhile w: r.kind = Routine.WaitKind.While; r.waitOn = w.Condition; return false;
            case Routine other:
                if (other.IsDone)
                {
                    return true;
                }

                r.kind = Routine.WaitKind.Async; r.waitOn = other; return false;
            case IEnumerator nested:
                var child = Start(r.Owner!, nested, r);
                if (child.IsDone)
                {
                    return true;
                }

                r.kind = Routine.WaitKind.Child; r.waitOn = child; return false;
            case IAsyncOperation op:
                if (op.IsDone)
                {
                    return true;
                }

                r.kind = Routine.WaitKind.Async; r.waitOn = op; return false;
            default: r.kind = Routine.WaitKind.NextFrame; return false;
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
        var p = r.parent;
        if (p is not null && !p.IsDone && p.kind == Routine.WaitKind.Child && p.waitOn == r)
        {
            p.kind = Routine.WaitKind.NextFrame; // keeps it in the active list if it yields null next
            Step(p);
            if (!p.IsDone && p.kind == Routine.WaitKind.EndOfFrame)
            {
                pendingMoves.Add(p);
            }
        }
    }

    private readonly List<Routine> pendingMoves = new();

    private bool Ready(Routine r)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.GameTime: return world.Clock.Time >= r.resumeAt - 1e-9;
            case Routine.WaitKind.RealTime: return world.Clock.UnscaledTime >= r.resumeAt - 1e-9;
            case Routine.WaitKind.Until: return Check(r, (Func<bool>)r.waitOn!, true);
            case Routine.WaitKind.While: return Check(r, (Func<bool>)r.waitOn!, false);
            case Routine.WaitKind.Async: return ((IAsyncOperation)r.waitOn!).IsDone;
            case Routine.WaitKind.Child: return ((Routine)r.waitOn!).IsDone;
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
            if (!r.IsDone && r.lastStepFrame != frame && r.kind != Routine.WaitKind.EndOfFrame && Ready(r))
            {
                Step(r);
            }

            if (r.IsDone)
            {
                continue;
            }

            if (r.kind == Routine.WaitKind.EndOfFrame)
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

            if (r.kind == Routine.WaitKind.EndOfFrame)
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

            r.kind = Routine.WaitKind.NextFrame;
            Step(r);
            if (r.IsDone)
            {
                continue;
            }

            if (r.kind == Routine.WaitKind.EndOfFrame)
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
