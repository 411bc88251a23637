/*
 * Checks the effect components one at a time in a small fixture world: line effects that move
 * points and tween width over time, skeleton effects that play an animation, and visuals that copy
 * a sorting layer and order to their renderer. The timed tests start a routine, step the world by
 * hand and compare the value after each step, so they pin the exact frame of each change and
 * callback. The fixture must exist before scene objects are made. Tests of immediate results take
 * no step at all.
 */
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Host.BattleFx;

namespace Kx.Host.Tests.BattleFx;

public class EffectTests
{
    /// <summary>
    /// Builds a line of width 1 with points 0 and 1 at the origin and point 2 at (0, 5, 0). The
    /// renderer is assigned to the effect by hand.
    /// </summary>
    private static LineRendererBattleEffect Beam()
    {
        var o = new SceneObject("beam");
        var line = o.Add<LineRenderer>();
        line.SetPositions([Vector3.zero, Vector3.zero, new Vector3(0, 5, 0)]);
        line.startWidth = 1;
        var fx = o.Add<LineRendererBattleEffect>();
        fx._lineRenderer = line;
        return fx;
    }

    [Fact]
    public void Moving_a_point_waits_the_delay_then_moves_linearly_and_calls_back_a_frame_after_the_end()
    {
        using var f = new HostFixture();
        // A quarter second is exact in binary, so summed frame times give exact positions that can
        // be compared as text.
        f.Backend.FrameSeconds = 0.25;
        var fx = Beam();
        var log = new List<string>();
        // Moves point 1 to x = 10 over 1 s after a delay of 0.5 s. The delay takes two steps, then
        // each step adds 10 * 0.25 = 2.5, reaching 10 on the sixth.
        fx.MovePointIndexToPosition(1, new Vector3(10, 0, 0), 1, 0.5f, () => log.Add("done"));
        for (int i = 0; i < 8; i++)
        {
            f.World.Step();
            log.Add(fx._lineRenderer!.GetPosition(1).x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // "done" stands before the seventh position because the callback runs inside that step,
        // ahead of the reading taken after it.
        Assert.Equal(new[] { "0", "0", "2.5", "5", "7.5", "10", "done", "10", "10" }, log);
    }

    [Fact]
    public void Moving_a_point_outside_the_line_ends_without_the_callback()
    {
        using var f = new HostFixture();
        var fx = Beam();
        var log = new List<string>();
        // The line has points 0 to 2, so 3 is the first index past its end. A caller cannot count
        // on the callback in this case.
        fx.MovePointIndexToPosition(3, new Vector3(10, 0, 0), 0.1f, 0, () => log.Add("done"));
        for (int i = 0; i < 20; i++)
        {
            f.World.Step();
        }

        Assert.Empty(log);
    }

    public static TheoryData<int, string> SetPointRows => new()
    {
        // index, the three points after setting it to (7, 7, 7); an index outside the points sets nothing
        { 1, "(0, 0, 0) (7, 7, 7) (0, 5, 0)" },
        { -1, "(0, 0, 0) (0, 0, 0) (0, 5, 0)" },
        { 3, "(0, 0, 0) (0, 0, 0) (0, 5, 0)" },
    };

    [Theory, MemberData(nameof(SetPointRows))]
    public void Setting_a_point_changes_only_a_point_of_the_line(int index, string expected)
    {
        using var f = new HostFixture();
        var fx = Beam();
        fx.SetPointAtPosition(index, new Vector3(7, 7, 7));
        var line = fx._lineRenderer!;
        // All the points are compared, so a write that landed on a wrong point would show up too.
        Assert.Equal(expected, string.Join(" ", Enumerable.Range(0, line.positionCount).Select(i => Point(line.GetPosition(i)))));
    }

    /// <summary>
    /// Invariant formatting keeps the decimal separator independent of the machine's culture.
    /// </summary>
    private static string Point(Vector3 v) => FormattableString.Invariant($"({v.x}, {v.y}, {v.z})");

    [Fact]
    public void Two_points_move_side_by_side()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var fx = Beam();
        // Each call starts a routine of its own, and the second does not cancel the first.
        fx.MovePointIndexToPosition(0, new Vector3(-4, 0, 0), 1, 0);
        fx.MovePointIndexToPosition(2, new Vector3(0, 9, 0), 1, 0);
        for (int i = 0; i < 3; i++)
        {
            f.World.Step();
        }

        // The first step shows the origin, so three steps make 0.5 s of movement, half the way: x
        // goes from 0 to -2, and y from 5 to 7.
        Assert.Equal((-2f, 7f), (fx._lineRenderer!.GetPosition(0).x, fx._lineRenderer.GetPosition(2).y));
    }

    [Fact]
    public void Width_tween_of_zero_duration_jumps_then_calls_back_on_the_next_frame()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var fx = Beam();
        var log = new List<string>();
        // The arguments are target width, duration and delay. The delay of 0.25 s is over on the
        // first step, which sets width 0 at once; the callback comes during the second.
        fx.TweenWidth(0, 0, 0.25f, () => log.Add("done"));
        for (int i = 0; i < 3; i++)
        {
            f.World.Step();
            log.Add(fx._lineRenderer!.startWidth.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(new[] { "0", "done", "0", "0" }, log);
    }

    [Fact]
    public void Width_tween_runs_linearly_from_the_current_width()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var fx = Beam();
        var widths = new List<float>();
        fx.TweenWidth(3, 1, 0);
        for (int i = 0; i < 5; i++) { f.World.Step(); widths.Add(fx._lineRenderer!.startWidth); }
        // A delay of 0 still waits for the next frame, whose step shows the origin.
        Assert.Equal(new[] { 1f, 1.5f, 2f, 2.5f, 3f }, widths);
    }

    [Fact]
    public void Play_restarts_the_object_and_stops_its_routines()
    {
        using var f = new HostFixture();
        var fx = Beam();
        var log = new List<string>();
        fx.MovePointIndexToPosition(1, new Vector3(10, 0, 0), 1, 0, () => log.Add("done"));
        // Play is called before the move has taken a step, and the move's callback must then never
        // come.
        fx.Play();
        for (int i = 0; i < 100; i++)
        {
            f.World.Step();
        }

        Assert.Equal((true, 0), (fx.sceneObject.activeSelf, log.Count));
    }

    [Fact]
    public void Skeleton_effect_plays_its_animation_once_on_track_zero()
    {
        using var f = new HostFixture();
        // The smallest skeleton the test needs: one bone, no slots and one animation. It is
        // written before Load, which takes the path without its extension.
        f.WriteContent("skeletons/burst.json",
            """{ "bones": [ { "name": "root" } ], "slots": [], "animations": { "boom": { "duration": 1 } } }""");
        var o = new SceneObject("burst");
        var a = o.Add<SkeletonAnimator>();
        a.skeleton = SkeletonData.Load("skeletons/burst");
        var fx = o.Add<SkeletonBattleEffect>();
        fx._skeletonAnimator = a;
        fx._animEffectName = "boom";
        fx.Play();
        // The track is set during Play itself, so no step is needed before reading it.
        Assert.Equal(("boom", false), (a.GetTrack(0)!.animationName, a.GetTrack(0)!.loop));
    }

    [Fact]
    public void Skeleton_effect_without_an_animator_only_restarts()
    {
        using var f = new HostFixture();
        // The animator field stays null here, and Play has to cope with that.
        var fx = new SceneObject("burst").Add<SkeletonBattleEffect>();
        fx.Play();
        Assert.True(fx.sceneObject.activeSelf);
    }

    // ---- visuals -----------------------------------------------------------------------------------------------

    public static TheoryData<string, bool, int, int> VisualRows => new()
    {
        // kind, sync layer, expected layer id, expected order (offset 2, told layer 5 and order 10)
        { "particle", true, 5, 12 },
        { "skeleton", true, 5, 12 },
        { "sprite", true, 5, 12 },
        { "trail", true, 5, 10 },
        { "particle", false, 1, 12 },
    };

    /// <summary>
    /// With offset 2 and order 10, a visual sets 10 + 2 = 12, except the trail, which takes the
    /// order as told. When layer syncing is off, the renderer keeps its layer 1.
    /// </summary>
    [Theory, MemberData(nameof(VisualRows))]
    public void Visual_copies_the_target_layer_and_order(string kind, bool syncLayer, int expectedLayer, int expectedOrder)
    {
        using var f = new HostFixture();
        var o = new SceneObject("part");
        // The last arm stands for "trail", so a new kind added to the rows needs its own arm in
        // both switches or it is tested as a trail.
        Renderer r = kind switch
        {
            "particle" => o.Add<ParticleRenderer>(),
            "skeleton" => o.Add<SkeletonRenderer>(),
            "sprite" => o.Add<SpriteRenderer>(),
            _ => o.Add<TrailRenderer>(),
        };
        EffectVisual v = kind switch
        {
            "particle" => o.Add<ParticleEffectVisual>(),
            "skeleton" => o.Add<SkeletonEffectVisual>(),
            "sprite" => o.Add<SpriteEffectVisual>(),
            _ => o.Add<TrailEffectVisual>(),
        };
        v._isSyncSortingLayerId = syncLayer;
        v._isSyncSortingOrder = true;
        v._offsetSortingOrder = 2;
        v.OnTargetLayerChanged(5, 10);
        Assert.Equal((expectedLayer, expectedOrder), (r.sortingLayerID, r.sortingOrder));
    }

    [Fact]
    public void Visual_without_its_renderer_fails_when_told_to_sync()
    {
        using var f = new HostFixture();
        var v = new SceneObject("part").Add<SpriteEffectVisual>();
        v._isSyncSortingOrder = true;
        // Adding the visual without a renderer is accepted; the exception comes only when a sync
        // is asked for.
        Assert.Throws<InvalidOperationException>(() => v.OnTargetLayerChanged(1, 1));
    }

    [Fact]
    public void Layer_updater_finds_its_renderer_on_the_same_object()
    {
        using var f = new HostFixture();
        var o = new SceneObject("part");
        var r = o.Add<SpriteRenderer>();
        // Added after the renderer, because the reference is checked with no step in between. The
        // offset of 1 is the component's initial value.
        var u = o.Add<SpriteBattleLayerUpdater>();
        Assert.Equal((r, 1), (u.spriteRenderer, u._offsetOrder));
    }
}
