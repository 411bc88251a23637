/*
 * Tests moving a target along Bezier curves: the pooled BezierLines chain, a single BezierCurve
 * and the CurveMover. Chain writes a projectile template and spawns it through EffectSpawner, so
 * those tests go through content loading and pooling as well. DoMoveTarget then fits the chain
 * between two points, and World.Step advances the target. Tests that depend on time set the
 * backend's frame length to 0.25 s before stepping.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Host.BattleFx;

namespace Kx.Host.Tests.BattleFx;

public class BezierTests
{
    /// <summary>A pooled chain of two straight unit curves along x (content's projectile layout).</summary>
    private static BezierLines Chain(HostFixture f)
    {
        // The second curve's object sits at x 1, where the first curve ends, so the unscaled chain
        // is 2 units long; the expected scales below follow from that length.
        f.WriteContent("templates/effects/projectile/arc.json", """
        { "objects": [ { "name": "arc", "components": [ { "type": "BezierLines", "bezierCurves": [ "c0", "c1" ] } ],
            "children": [
              { "name": "c0", "components": [ { "type": "BezierCurve", "points": [ [0,0], [0.25,0], [0.75,0], [1,0] ] } ] },
              { "name": "c1", "position": [1, 0],
                "components": [ { "type": "BezierCurve", "points": [ [0,0], [0.25,0], [0.75,0], [1,0] ] } ] } ] } ] }
        """);
        var o = EffectSpawner.Spawn("projectile", "arc", Vector3.zero, Quaternion.identity)!;
        return o.Get<BezierLines>()!;
    }

    [Fact]
    public void Chain_is_scaled_to_span_the_distance()
    {
        using var f = new HostFixture();
        var b = Chain(f);
        b.DoMoveTarget(new SceneObject("bolt").transform, Vector3.zero, new Vector3(4, 0, 0), 0.5f, null);
        // A distance of 4 over the chain's length of 2 gives a scale of 2, applied on all three
        // axes.
        Assert.Equal(new Vector3(2, 2, 2), b.transform.localScale);
    }

    [Fact]
    public void Target_reaches_the_end_of_the_first_curve_at_a_quarter_second()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var b = Chain(f);
        var bolt = new SceneObject("bolt").transform;
        b.DoMoveTarget(bolt, Vector3.zero, new Vector3(4, 0, 0), 0.5f, () => { });
        f.World.Step();
        // One frame of 0.25 s is half of the 0.5 s move, which puts the bolt at x 2, the joint of
        // the two curves; the index still names the first one.
        Assert.Equal((new Vector3(2, 0, 0), 0), (bolt.position, b.bezierIndex));
    }

    [Fact]
    public void Completion_runs_once_and_the_chain_goes_back_to_its_pool()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var b = Chain(f);
        var bolt = new SceneObject("bolt").transform;
        var calls = new List<long>();
        // Recording the frame number checks both when and how often the callback runs: a second
        // call within the eight steps would turn "4" into a longer list.
        b.DoMoveTarget(bolt, Vector3.zero, new Vector3(4, 0, 0), 0.5f, () => calls.Add(f.World.Clock.FrameCount));
        for (int i = 0; i < 8; i++)
        {
            f.World.Step();
        }

        // Spawning the same effect again must hand back the very same object, which shows that the
        // finished chain was returned to the pool.
        var again = EffectSpawner.Spawn("projectile", "arc", Vector3.zero, Quaternion.identity);
        Assert.Equal(("4", new Vector3(4, 0, 0), true), (string.Join(",", calls), bolt.position, ReferenceEquals(again, b.sceneObject)));
    }

    [Fact]
    public void Target_faces_along_the_curve()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var b = Chain(f);
        var bolt = new SceneObject("bolt").transform;
        b.DoMoveTarget(bolt, Vector3.zero, new Vector3(0, 4, 0), 0.5f, () => { });
        f.World.Step();
        // The chain lies along x, so pointing it at (0, 4, 0) turns the path, and the bolt with
        // it, by 90 degrees about z.
        Assert.Equal(90f, bolt.eulerAngles.z, 3);
    }

    /// <summary>
    /// At t 0.5 the four points weigh 1, 3, 3 and 1 eighths: x = (3 + 1) / 8 = 0.5 and y = (3 + 3)
    /// / 8 = 0.75.
    /// </summary>
    public static TheoryData<float, Vector3> CurveRows => new()
    {
        // t, point of the curve (0,0) (0,1) (1,1) (1,0); t is clamped
        { 0f, new Vector3(0, 0, 0) },
        { 0.5f, new Vector3(0.5f, 0.75f, 0) },
        { 1f, new Vector3(1, 0, 0) },
        { 2f, new Vector3(1, 0, 0) },
    };

    [Theory, MemberData(nameof(CurveRows))]
    public void Curve_point_is_the_cubic_bezier(float t, Vector3 expected)
    {
        using var f = new HostFixture();
        var c = new SceneObject("c").Add<BezierCurve>();
        c.points = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        Assert.Equal(expected, c.GetPoint(t));
    }

    [Fact]
    public void Curve_mover_keeps_growing_progress_on_its_last_curve()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var start = new SceneObject("start").transform;
        var end = new SceneObject("end").transform;
        end.position = new Vector3(10, 0, 0);
        var curve = new SceneObject("curve").Add<BezierCurve>();
        var mover = new SceneObject("mover").Add<CurveMover>();
        mover.startPoint = start;
        mover.endPoint = end;
        mover.bezierCurves.Add(curve);
        mover.duration = 1;
        for (int i = 0; i < 5; i++)
        {
            f.World.Step();
        }

        // Five frames of 0.25 s over a duration of 1 give 1.25: with one curve in the list,
        // progress is not held at 1.
        Assert.Equal(1.25f, mover.progress, 4);
    }

    /// <summary>
    /// The rows include negative directions and one purely along z, so the fit is tried beyond the
    /// xy plane. The start is (1, 1, 1), which would expose a chain placed relative to the origin.
    /// For (1, 2, 2) the distance is 3 and the scale 1.5.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(-2, -2, 0)]
    [InlineData(1, 2, 2)]
    [InlineData(0, 0, 5)]
    [InlineData(-3, 1, -4)]
    public void The_chain_ends_at_the_end_point_in_three_dimensions(float x, float y, float z)
    {
        using var f = new HostFixture();
        var b = Chain(f);
        var from = new Vector3(1, 1, 1);
        var to = from + new Vector3(x, y, z);
        b.DoMoveTarget(new SceneObject("bolt").transform, from, to, 0.5f, null);
        var end = b.bezierCurves[^1].GetPoint(1);
        // Rotating and scaling leave rounding errors, so the end is compared within a small
        // distance, not exactly.
        Assert.True(Vector3.Distance(end, to) < 1e-4f, $"ends at {end}, not {to}");
    }
}
