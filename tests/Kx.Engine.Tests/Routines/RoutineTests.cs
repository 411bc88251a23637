/*
 * Checks when routines start, resume and end, by logging the frame number or a word at each step
 * and comparing the log. Setup makes the world, a behaviour to run routines on and the log; Waits
 * is a routine with a single wait, whose log shows the frames before and after it. StartRoutine
 * runs the body up to its first yield at once, so a routine started before any step logs frame 0,
 * and one started by Starter logs frame 1.
 */
using System.Collections;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with "using var _
    /// = t".
    /// </summary>
    private static (TestWorld t, Host h, List<string> log) Setup(double frame = 0.25)
    {
        var t = new TestWorld(frame);
        var h = new SceneObject("H").Add<Host>();
        return (t, h, new List<string>());
    }

    private IEnumerator Waits(List<string> log, object wait, Clock clock)
    {
        log.Add($"begin@{clock.FrameCount}");
        yield return wait;
        log.Add($"end@{clock.FrameCount}");
    }

    /// <summary>
    /// Started on frame 1 at time 0.25, a 0.5 s wait ends at 0.75, on frame 3; 0.6 s ends at 0.85,
    /// so frame 4 at 1.0 is the first past it. A wait of 0 still gives up the rest of the frame and
    /// resumes on frame 2.
    /// </summary>
    public static TheoryData<double, double, long> SecondWaits => new()
    {
        // frame length, wait, frame on which the routine resumes (started during frame 1)
        { 0.25, 0.5, 3 },
        { 0.25, 0.6, 4 },
        { 0.25, 0.0, 2 },
        { 0.1, 0.3, 4 },
    };

    [Theory, MemberData(nameof(SecondWaits))]
    public void Game_time_wait_resumes_on_the_first_frame_at_or_past_its_end(double frame, double seconds, long expectedFrame)
    {
        var (t, h, log) = Setup(frame);
        using var _ = t;
        var starter = h.sceneObject.Add<Starter>();
        starter.make = () => Waits(log, new WaitSeconds(seconds), t.World.Clock);
        t.Step(6);
        Assert.Equal(new[] { "begin@1", $"end@{expectedFrame}" }, log);
    }

    [Fact]
    public void Time_scale_stretches_game_time_waits()
    {
        var (t, h, log) = Setup(0.25);
        using var _ = t;
        t.World.Clock.TimeScale = 0.5;
        // At half speed a frame adds 0.125 s of game time, so 0.25 s takes two frames instead of
        // one.
        h.StartRoutine(Waits(log, new WaitSeconds(0.25), t.World.Clock));
        t.Step(3);
        Assert.Equal(new[] { "begin@0", "end@2" }, log);
    }

    [Fact]
    public void Null_resumes_next_frame_and_first_step_runs_at_once()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        h.StartRoutine(Waits(log, null!, t.World.Clock));
        Assert.Equal(new[] { "begin@0" }, log);
        t.Step();
        Assert.Equal(new[] { "begin@0", "end@1" }, log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        var drawnAtResume = new List<long>();
        IEnumerator R()
        {
            yield return WaitEndOfFrame.Instance;
            drawnAtResume.Add(t.Backend.FramesDrawn);
            yield return WaitEndOfFrame.Instance;
            drawnAtResume.Add(t.Backend.FramesDrawn);
        }
        h.StartRoutine(R());
        t.Step(3);
        // Resuming before the drawing would give 0 and 1. The second wait, begun at the end of
        // frame 1, lasts until the end of frame 2 and does not complete at once.
        Assert.Equal(new long[] { 1, 2 }, drawnAtResume);
    }

    [Fact]
    public void Condition_wait_checks_once_per_frame()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        int checks = 0;
        bool open = false;
        h.StartRoutine(Waits(log, new WaitUntil(() => { checks++; return open; }), t.World.Clock));
        t.Step(2);
        open = true;
        t.Step(2);
        Assert.Equal(new[] { "begin@0", "end@3" }, log);
        // Checked on frames 1, 2 and 3: not when the wait begins on frame 0, and not again once it
        // has passed.
        Assert.Equal(3, checks);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_parent_continues()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Child() { log.Add("child1"); yield return null; log.Add("child2"); }
        IEnumerator Parent() { log.Add("parent1"); yield return Child(); log.Add("parent2"); }
        h.StartRoutine(Parent());
        Assert.Equal(new[] { "parent1", "child1" }, log);
        t.Step();
        // The parent goes on in the same frame in which the child ends, without losing a frame.
        Assert.Equal(new[] { "parent1", "child1", "child2", "parent2" }, log);
    }

    [Fact]
    public void Async_operation_wait_resumes_when_done()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        var op = new FakeOperation();
        h.StartRoutine(Waits(log, op, t.World.Clock));
        t.Step(2);
        // Set between frames 2 and 3, so frame 3 is the first to find the operation done.
        op.IsDone = true;
        t.Step();
        Assert.Equal(new[] { "begin@0", "end@3" }, log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Ticks() { while (true) { log.Add($"tick@{t.World.Clock.FrameCount}"); yield return null; } }
        var r = h.StartRoutine(Ticks());
        t.Step();
        h.sceneObject.SetActive(false);
        t.Step();
        h.sceneObject.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "tick@0", "tick@1" }, log);
        // Ticks never ends by itself, so IsDone can only come from the deactivation, and
        // activating the object again does not revive the routine.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Ticks() { while (true) { log.Add("tick"); yield return null; } }
        var r = h.StartRoutine(Ticks());
        h.sceneObject.Destroy();
        t.Step(3);
        // One tick comes from the start and one from frame 1; frames 2 and 3 add none.
        Assert.Equal(new[] { "tick", "tick" }, log); // the frame of the destroy still ran it
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Disabling_only_the_behaviour_keeps_routines_running()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Ticks() { while (true) { log.Add("tick"); yield return null; } }
        h.StartRoutine(Ticks());
        h.Enabled = false;
        t.Step(2);
        // One tick at the start and one for each of the two frames; unlike deactivating the
        // object, clearing Enabled stops nothing.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Exception_ends_only_the_failing_routine_and_is_logged()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        var logged = new List<LogEntry>();
        t.World.Logged += logged.Add;
        // Yields first, so the exception comes during frame 1 and not out of StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { log.Add("good"); yield return null; } }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        t.Step(2);
        Assert.True(bad.IsDone);
        // The start and both frames: the good routine misses no turn when the other one fails.
        Assert.Equal(3, log.Count);
        Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Text.Contains("boom"));
    }

    [Fact]
    public void Stop_by_handle_ends_the_routine_and_start_on_inactive_object_runs_nothing()
    {
        var (t, h, log) = Setup();
        using var _ = t;
        IEnumerator Ticks() { while (true) { log.Add("tick"); yield return null; } }
        var r = h.StartRoutine(Ticks());
        h.StopRoutine(r);
        t.Step();
        h.sceneObject.SetActive(false);
        // Even the first step is skipped here, and the caller still gets a handle, one that is
        // already done.
        var none = h.StartRoutine(Ticks());
        Assert.Equal(new[] { "tick" }, log);
        Assert.True(none.IsDone);
        Assert.Equal(0, t.World.Routines.Count);
    }

    /// <summary>
    /// Lets a test decide between frames when the operation counts as done.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation { public bool IsDone { get; set; } }

    /// <summary>Starts a routine from inside the first update (frame 1).</summary>
    public sealed class Starter : Behaviour
    {
        public Func<IEnumerator>? make;
        protected internal override void OnUpdate()
        {
            if (make is null)
            {
                return;
            }

            StartRoutine(make());
            // Cleared so that later updates do not start another routine.
            make = null;
        }
    }
}
