/*
 * Checks the geometry of line and trail renderers: where BuildRails puts the two edge points of
 * each position, which positions a trail records and drops, and how many triangles a line draws.
 * Every test opens a TestWorld first, because Line and MovingTrail create scene objects without
 * naming a world. Rails come in pairs, so for points running along x the even indices hold the
 * upper edge and the odd ones the lower.
 */
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public class LineTrailTests
{
    private static LineRenderer Line(params Vector3[] points)
    {
        var l = new SceneObject("Line").Add<LineRenderer>();
        l.SetPositions(points);
        return l;
    }

    [Fact]
    public void Straight_line_has_rails_half_its_width_each_side()
    {
        using var t = new TestWorld();
        var l = Line(new(0, 0), new(2, 0));
        l.startWidth = l.endWidth = 1;
        Assert.Equal(new Vector3[] { new(0, 0.5f), new(0, -0.5f), new(2, 0.5f), new(2, -0.5f) }, l.BuildRails());
    }

    [Fact]
    public void Width_runs_from_start_to_end_by_distance()
    {
        using var t = new TestWorld();
        // The middle point lies 1 of 4 units along, so its width is 2 × (1 - 1/4) = 1.5 and its
        // half 0.75. Spacing by index instead of distance would give 0.5.
        var l = Line(new(0, 0), new(1, 0), new(4, 0));
        l.startWidth = 2;
        l.endWidth = 0;
        var rails = l.BuildRails();
        Assert.Equal(new[] { 1f, 0.75f, 0f }, new[] { rails[0].y, rails[2].y, rails[4].y });
    }

    [Fact]
    public void Local_space_points_follow_the_object()
    {
        using var t = new TestWorld();
        var l = Line(new(0, 0), new(1, 0));
        l.useWorldSpace = false;
        l.startWidth = l.endWidth = 1;
        // The points become (5, 1) and (7, 1), yet the rails stay 0.5 away from them: the scale
        // moves the points but does not widen the line.
        l.transform.position = new Vector3(5, 1, 0);
        l.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector3[] { new(5, 1.5f), new(5, 0.5f), new(7, 1.5f), new(7, 0.5f) }, l.BuildRails());
    }

    [Fact]
    public void Loop_closes_back_to_the_first_point()
    {
        using var t = new TestWorld();
        var l = Line(new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        l.loop = true;
        var rails = l.BuildRails();
        // Four points give 8 rail entries; closing the loop repeats the first pair as entries 8
        // and 9.
        Assert.Equal((10, rails[0], rails[1]), (rails.Count, rails[8], rails[9]));
    }

    public static TheoryData<int, Vector3[]> IndexRows => new()
    {
        // index, the points after setting it to (9, 9): outside the points nothing changes
        { 1, new Vector3[] { new(0, 0), new(9, 9) } },
        { 2, new Vector3[] { new(0, 0), new(1, 0) } },
        { -1, new Vector3[] { new(0, 0), new(1, 0) } },
    };

    [Theory, MemberData(nameof(IndexRows))]
    public void Set_position_changes_only_an_existing_point(int index, Vector3[] expected)
    {
        using var t = new TestWorld();
        var l = Line(new(0, 0), new(1, 0));
        l.SetPosition(index, new Vector3(9, 9));
        Assert.Equal(expected, l.positions);
    }

    [Fact]
    public void Line_of_three_points_draws_four_triangles()
    {
        using var t = new TestWorld();
        new SceneObject("Cam").Add<Camera>();
        Line(new(0, 0), new(1, 0), new(2, 1));
        t.Step();
        // Two segments of two triangles each; the camera's background adds none to the count.
        Assert.Equal(4, t.Backend.Graphics.Triangles);
    }

    private static TrailRenderer MovingTrail(TestWorld t, int frames, float time = 0.5f)
    {
        var trail = new SceneObject("Trail").Add<TrailRenderer>();
        trail.time = time;
        for (int i = 1; i <= frames; i++)
        {
            // Moved before the step, so frame i records (i, 0) and the starting origin is not
            // among the points.
            trail.transform.position = new Vector3(i, 0, 0);
            t.Step();
        }
        return trail;
    }

    [Fact]
    public void Trail_keeps_the_points_of_its_time_window()
    {
        using var t = new TestWorld();
        var trail = MovingTrail(t, 5);
        // At 0.25 s a frame, the point of frame 3 is exactly 0.5 s old after frame 5, and a point
        // that reaches the time limit is dropped.
        Assert.Equal(new Vector3[] { new(4, 0), new(5, 0) }, Enumerable.Range(0, trail.positionCount).Select(trail.GetPosition));
    }

    [Fact]
    public void Trail_is_widest_at_its_newest_point()
    {
        using var t = new TestWorld();
        var trail = MovingTrail(t, 3, time: 1);
        trail.startWidth = 1;
        trail.endWidth = 0;
        var rails = trail.BuildRails(t.World.Clock.Time);
        // Points at ages 0.5, 0.25 and 0 of a 1 s trail: half widths 0.25, 0.375, 0.5.
        Assert.Equal(new[] { 0.25f, 0.375f, 0.5f }, new[] { rails[0].y, rails[2].y, rails[4].y });
    }

    [Fact]
    public void Trail_not_emitting_records_nothing_new()
    {
        using var t = new TestWorld();
        var trail = MovingTrail(t, 2);
        trail.emitting = false;
        trail.transform.position = new Vector3(9, 0, 0);
        // The 0.75 s that pass outlast the 0.5 s window, so both old points expire and a count of
        // 0 also proves that (9, 0) was not recorded.
        t.Step(3);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Reactivated_trail_starts_afresh()
    {
        using var t = new TestWorld();
        // The 10 s window rules out expiry, so only the reactivation can have removed the old
        // points.
        var trail = MovingTrail(t, 2, time: 10);
        trail.sceneObject.SetActive(false);
        t.Step();
        trail.transform.position = new Vector3(50, 0, 0);
        trail.sceneObject.SetActive(true);
        t.Step();
        Assert.Equal(new Vector3[] { new(50, 0) }, Enumerable.Range(0, trail.positionCount).Select(trail.GetPosition));
    }
}
