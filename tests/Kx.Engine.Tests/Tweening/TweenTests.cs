/*
 * Checks easing curves, single tweens, their control calls, and sequences, by comparing the exact
 * values that reach a setter. Most tests build a headless world first, create a tween, step whole
 * frames and look at what was logged; the tween calls take no world, so the world has to exist
 * before them. Frames last 0.25 s, which makes the expected numbers exact binary fractions that
 * can be compared without a tolerance. Many tests step more frames than the tween needs, so a late
 * or repeated setter call or callback would show up as an extra entry.
 */
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Tweening;

namespace Kx.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Tol = 1e-5f;

    /// <summary>
    /// The in-out rows probe each half separately, since the curve is built from two pieces. For
    /// InOutQuad, 0.25 gives 2 × 0.25² = 0.125, and 0.75 gives the mirror image, 1 − 0.125 = 0.875.
    /// Values are compared to five decimals.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseRows => new()
    {
        // ease, progress, eased progress
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InSine, 0.5f, 0.292893f },
        { Ease.OutSine, 0.5f, 0.707107f },
        { Ease.InOutSine, 0.25f, 0.146447f },
        // back: undershoots at the start, overshoots at the end
        { Ease.InBack, 0.5f, -0.087698f },
        { Ease.OutBack, 0.5f, 1.087697f },
        { Ease.InOutBack, 0.25f, -0.099682f },
        { Ease.InOutBack, 0.75f, 1.099682f },
        // elastic: oscillates about the ends
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.25f, 0.011969f },
        { Ease.InOutElastic, 0.75f, 0.988031f },
    };

    [Theory, MemberData(nameof(EaseRows))]
    public void Ease_maps_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Lists the enum at run time, so a newly added ease is tested at its ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            d.Add(e);
        }

        return d;
    }

    /// <summary>
    /// The comparison is exact, unlike the table above: rounding error in a sine or elastic curve
    /// at 0 or 1 fails, because a finished tween must land precisely on its end value.
    /// </summary>
    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease) =>
        Assert.Equal((0f, 1f), (Easing.Evaluate(ease, 0), Easing.Evaluate(ease, 1)));

    /// <summary>
    /// Returns one entry per setter call, not per frame, so a frame in which the tween sets nothing
    /// leaves no trace. The factory runs after the world is built and before the first step.
    /// </summary>
    private static List<float> Run(Func<Action<float>, Motion> make, int frames, double frame = 0.25)
    {
        using var t = new TestWorld(frame);
        var values = new List<float>();
        make(values.Add);
        t.Step(frames);
        return values;
    }

    /// <summary>
    /// Ten units over 1 s is 2.5 per 0.25 s frame. Six frames run but four values arrive, so a
    /// finished tween stops calling its setter.
    /// </summary>
    [Fact]
    public void Linear_number_moves_by_each_frame_of_game_time() =>
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, Run(set => Tween.Number(0, 10, 1, set), 6));

    [Fact]
    public void Ease_shapes_the_values() =>
        Assert.Equal(new[] { 0.0625f, 0.25f, 0.5625f, 1f }, Run(set => Tween.Number(0, 1, 1, set).SetEase(Ease.InQuad), 4));

    /// <summary>
    /// The first frame ends at 0.25 s, inside the delay, and sets nothing. The second reaches 0.5 s
    /// exactly and sets the start value 0; two more frames give 0.5 and 1, and the fifth sets
    /// nothing.
    /// </summary>
    [Fact]
    public void Delay_holds_the_tween_then_it_starts_from_the_start_value() =>
        Assert.Equal(new[] { 0f, 0.5f, 1f }, Run(set => Tween.Number(0, 1, 0.5f, set).SetDelay(0.5f), 5));

    /// <summary>
    /// A loop boundary already belongs to the next pass: with Restart, 0.5 s shows 0 rather than 1,
    /// and only the last pass shows its end. With Yoyo an even number of loops finishes back at 0
    /// and an odd number at 1.
    /// </summary>
    public static TheoryData<int, LoopMode, float[]> LoopRows => new()
    {
        // loops, mode, values on frames of 0.25 s for a 0.5 s tween from 0 to 1
        { 2, LoopMode.Restart, new[] { 0.5f, 0f, 0.5f, 1f } },
        { 2, LoopMode.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f } },
        { 3, LoopMode.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f } },
    };

    [Theory, MemberData(nameof(LoopRows))]
    public void Loops_repeat_the_tween(int loops, LoopMode mode, float[] expected) =>
        Assert.Equal(expected, Run(set => Tween.Number(0, 1, 0.5f, set).SetLoops(loops, mode), 8));

    /// <summary>
    /// The end value arrives once, with no start value before it, and the two later frames add
    /// nothing.
    /// </summary>
    [Fact]
    public void Zero_duration_jumps_to_the_end_on_the_first_frame() =>
        Assert.Equal(new[] { 1f }, Run(set => Tween.Number(0, 1, 0, set), 3));

    [Fact]
    public void Completion_callback_runs_once_on_the_last_frame()
    {
        using var t = new TestWorld();
        var calls = new List<long>();
        Tween.Number(0, 1, 0.5f, _ => { }).OnComplete(() => calls.Add(t.World.Clock.FrameCount));
        t.Step(6);
        // A 0.5 s tween ends on frame 2; the four frames after it would expose a second call.
        Assert.Equal(new long[] { 2 }, calls);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var m = Tween.Number(0, 1, 0.5f, _ => { }).SetLoops(-1).OnComplete(() => calls.Add("done"));
        // Forty frames are 10 s, or twenty passes of the tween, so a completion at any early pass
        // would be caught.
        t.Step(40);
        Assert.Equal((true, 0), (m.isActive, calls.Count));
    }

    [Fact]
    public void Kill_stops_without_the_callback()
    {
        using var t = new TestWorld();
        var values = new List<float>();
        // The callback writes −1 into the same list as the setter, so one comparison shows whether
        // it ran and where it fell among the values.
        var m = Tween.Number(0, 1, 1, values.Add).OnComplete(() => values.Add(-1));
        t.Step();
        m.Kill();
        t.Step(5);
        Assert.Equal(new[] { 0.25f }, values);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back()
    {
        using var t = new TestWorld();
        var values = new List<float>();
        var m = Tween.Number(0, 1, 1, values.Add).OnComplete(() => values.Add(-1));
        t.Step();
        m.Kill(complete: true);
        // No step separates the kill from this check: the end value and then the callback must
        // both have happened inside Kill.
        Assert.Equal(new[] { 0.25f, 1f, -1f }, values);
    }

    public static TheoryData<string, Vector3> TransformRows => new()
    {
        // what is tweened from (0,0,0) / scale 1 to (4, 2, 0), halfway after 2 of 4 frames
        { "move", new Vector3(2, 1, 0) },
        { "moveLocal", new Vector3(2, 1, 0) },
        { "scale", new Vector3(2.5f, 1.5f, 1) },
    };

    /// <summary>
    /// The parent sits at x = 10 so that world and local positions differ. The world case adds 10
    /// to its target and subtracts it again on reading, which lets both moves share the expected
    /// (2, 1, 0).
    /// </summary>
    [Theory, MemberData(nameof(TransformRows))]
    public void Transform_tweens_reach_halfway_at_half_time(string kind, Vector3 expected)
    {
        using var t = new TestWorld();
        var parent = new SceneObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        var o = new SceneObject("O");
        o.transform.SetParent(parent.transform, keepWorld: false);
        var to = kind == "scale" ? new Vector3(4, 2, 1) : new Vector3(4, 2, 0);
        Func<Vector3> read = kind switch
        {
            "move" => () => o.transform.position - new Vector3(10, 0, 0),
            "moveLocal" => () => o.transform.localPosition,
            _ => () => o.transform.localScale,
        };
        // The cast gives the arms a common type, which a switch assigned to a discard cannot take
        // from its target.
        _ = kind switch
        {
            "move" => Tween.Move(o.transform, to + new Vector3(10, 0, 0), 1),
            "moveLocal" => Tween.MoveLocal(o.transform, to, 1),
            _ => (Motion)Tween.Scale(o.transform, to, 1),
        };
        t.Step(2);
        Assert.Equal(expected, read());
    }

    [Fact]
    public void Sprite_tint_runs_every_channel()
    {
        using var t = new TestWorld();
        var s = new SceneObject("S").Add<SpriteRenderer>();
        s.color = new Color(0, 0, 0, 0);
        Tween.Tint(s, new Color(1, 0.5f, 0, 1), 1);
        t.Step(2);
        // Halfway from all zeros is half of each target channel, alpha included.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), s.color);
    }

    [Fact]
    public void A_tween_on_a_removed_object_ends_silently()
    {
        using var t = new TestWorld();
        var o = new SceneObject("O");
        var calls = new List<string>();
        var m = Tween.Move(o.transform, new Vector3(1, 0, 0), 1).OnComplete(() => calls.Add("done"));
        t.Step();
        o.Destroy();
        // Only 0.25 s of the 1 s tween had run before the removal, so six more frames would be
        // enough to finish it and fire the callback if it were still alive.
        t.Step(6);
        Assert.Equal((false, 0), (m.isActive, calls.Count));
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public List<float> values = new();
        /// <summary>
        /// Limits the behaviour to a single tween; without it each update would start another and
        /// mix their values in the list.
        /// </summary>
        private bool made;
        protected internal override void OnUpdate()
        {
            if (made)
            {
                return;
            }

            made = true;
            Tween.Number(0, 1, 1, values.Add);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        using var t = new TestWorld();
        Tween.Number(0, 1, 1, _ => { }); // the driver exists before the maker
        var maker = new SceneObject("M").Add<StartsTweenInUpdate>();
        t.Step(3);
        // The tween is made in frame 1 and moves in frames 2 and 3. Had it also moved in the frame
        // that made it, a third value, 0.75, would appear.
        Assert.Equal(new[] { 0.25f, 0.5f }, maker.values);
    }

    [Fact]
    public void Sequence_append_runs_parts_one_after_another()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Tween.Sequence()
            .Append(Tween.Number(0, 1, 0.5f, v => log.Add($"a{v}")))
            .Append(Tween.Number(0, 1, 0.5f, v => log.Add($"b{v}")))
            .OnComplete(() => log.Add("done"));
        t.Step(6);
        // At 0.5 s the first part ends and the second shows its start value.
        Assert.Equal(new[] { "a0.5", "a1", "b0", "b0.5", "b1", "done" }, log);
    }

    [Fact]
    public void Sequence_join_runs_a_part_with_the_previous_one()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Tween.Sequence()
            .Append(Tween.Number(0, 1, 0.5f, v => log.Add($"a{v}")))
            .Join(Tween.Number(0, 2, 0.5f, v => log.Add($"b{v}")));
        t.Step(3);
        // Both parts share the same 0.5 s, so their entries alternate within each frame, in the
        // order they were added. The joined part runs to 2, hence b1 at its halfway point.
        Assert.Equal(new[] { "a0.5", "b1", "a1", "b2" }, log);
    }

    [Fact]
    public void Sequence_interval_and_callback_take_their_place_on_the_timeline()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Tween.Sequence()
            .Append(Tween.Number(0, 1, 0.25f, v => log.Add($"a{v}@{t.World.Clock.FrameCount}")))
            .Interval(0.5f)
            .Callback(() => log.Add($"call@{t.World.Clock.FrameCount}"))
            .Append(Tween.Number(0, 1, 0.25f, v => log.Add($"b{v}@{t.World.Clock.FrameCount}")));
        t.Step(6);
        // The first part fills 0 to 0.25 s and ends on frame 1. The interval lasts until 0.75 s,
        // which is frame 3, where the callback runs before the next part shows its start value;
        // that part ends on frame 4.
        Assert.Equal(new[] { "a1@1", "call@3", "b0@3", "b1@4" }, log);
    }

    [Fact]
    public void Advancing_running_tweens_allocates_nothing()
    {
        using var t = new TestWorld();
        float sink = 0;
        for (int i = 0; i < 100; i++)
        {
            Tween.Number(0, 1, 0.5f, v => sink = v).SetLoops(-1, LoopMode.Yoyo).SetEase(Ease.OutBack);
        }

        var runner = FxDriver.For(t.World).Tweens;
        // One advance is made outside the measured block, so work done only on the first advance
        // is not counted. The 200 measured advances cover 2 s, taking each 0.5 s tween through
        // several Yoyo turns, so looping has to be free of allocation too.
        runner.Advance(0.01, long.MaxValue);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                runner.Advance(0.01, long.MaxValue);
            }
        }));
        GC.KeepAlive(sink);
    }
}
