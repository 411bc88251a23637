/*
 * Checks skeleton playback: looping, completion, named events, layered tracks, setup pose, slot
 * colours, drawing, and loading by path. Most tests call Make, which loads the small Model and
 * returns an animator, then start an animation on a numbered track, step the world and compare the
 * arm's pose, a slot's colour or the reported events. A step is 0.25 s, so expected values follow
 * from the number of steps and the key times in Model. Changing a key, duration or setup value
 * there changes the numbers in many tests.
 */
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Engine.Tests.Skeleton;

public class SkeletonTests
{
    /// <summary>
    /// Translate keys are added to the setup pose: the arm starts at x 1, so the key x 2 puts it at
    /// 3. "raise" has no duration and keys only y, "spin" keys rotation and the hand's colour but
    /// no translation, and the layering and duration tests depend on these differences.
    /// </summary>
    private const string Model = """
    { "name": "dummy",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 0 } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": { "width": 1, "height": 2, "color": "#808080" } },
                 { "name": "hand", "bone": "arm", "color": "#FFFFFF", "attachment": { "width": 0.5, "height": 0.5 } } ],
      "animations": {
        "move":  { "duration": 1, "bones": { "arm": { "translate": [ { "time": 0, "x": 0 }, { "time": 1, "x": 2 } ] } },
                   "events": [ { "time": 0, "name": "start" }, { "time": 0.5, "name": "hit" } ] },
        "raise": { "bones": { "arm": { "translate": [ { "time": 0, "y": 0 }, { "time": 1, "y": 4 } ] } } },
        "spin":  { "duration": 0.5, "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 } ] } },
                   "slots": { "hand": { "color": [ { "time": 0, "color": "#FF0000" }, { "time": 0.5, "color": "#0000FF" } ] } } },
        "still": { "duration": 0 } } }
    """;

    /// <summary>
    /// The skeleton must be assigned before a test starts an animation, since names are looked up
    /// in its data. The renderer matters only to the test that counts triangles.
    /// </summary>
    private static SkeletonAnimator Make(TestWorld t)
    {
        t.AddContent("skeletons/dummy.json", Model);
        var o = new SceneObject("Hero");
        var a = o.Add<SkeletonAnimator>();
        a.skeleton = SkeletonData.Load("skeletons/dummy");
        o.Add<SkeletonRenderer>();
        return a;
    }

    /// <summary>
    /// The root bone sits unrotated at the origin, so the expected values are simply the arm's own
    /// offset.
    /// </summary>
    private static Vector2 Arm(SkeletonAnimator a) => a.GetBonePose("arm").position;

    /// <summary>
    /// Five frames are 1.25 s of a 1 s animation. Looping wraps to 0.25 s, giving 1 + 2 × 0.25 =
    /// 1.5; a single play stays at its end, giving 3.
    /// </summary>
    public static TheoryData<bool, int, float> LoopRows => new()
    {
        // loop, frames of 0.25 s, arm x (setup 1 + 2 × progress)
        { true, 2, 2f },
        { true, 5, 1.5f },
        { false, 2, 2f },
        { false, 5, 3f },
    };

    [Theory, MemberData(nameof(LoopRows))]
    public void Looping_wraps_and_a_single_play_holds_its_last_pose(bool loop, int frames, float expectedX)
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "move", loop);
        t.Step(frames);
        Assert.Equal(expectedX, Arm(a).x, 5);
    }

    [Fact]
    public void Single_play_reports_its_end_once()
    {
        using var t = new TestWorld();
        var a = Make(t);
        var ends = new List<long>();
        // The 1 s animation ends on frame 4, at 4 × 0.25 s. The six further steps must add no
        // second entry.
        a.SetAnimation(0, "move", false)!.onComplete = () => ends.Add(t.World.Clock.FrameCount);
        t.Step(10);
        Assert.Equal(new long[] { 4 }, ends);
    }

    [Fact]
    public void Looping_play_reports_every_end()
    {
        using var t = new TestWorld();
        var a = Make(t);
        var ends = new List<string>();
        a.Completed += tr => ends.Add(tr.animationName);
        a.SetAnimation(0, "spin", true);
        // Four steps are 1 s, which is two rounds of the 0.5 s animation, so two ends are
        // reported.
        t.Step(4);
        Assert.Equal(new[] { "spin", "spin" }, ends);
    }

    [Fact]
    public void Named_events_fire_on_the_step_that_reaches_them()
    {
        using var t = new TestWorld();
        var a = Make(t);
        var events = new List<string>();
        a.EventFired += (_, name) => events.Add($"{name}@{t.World.Clock.FrameCount}");
        a.SetAnimation(0, "move", false);
        t.Step(6);
        // An event keyed at time 0 fires on the first step, not inside SetAnimation, where the
        // frame count would still be 0. The one at 0.5 s fires on frame 2, which reaches that time
        // exactly.
        Assert.Equal(new[] { "start@1", "hit@2" }, events);
    }

    /// <summary>
    /// Implements the interface and subscribes to nothing; being on the same object as the animator
    /// is enough to be called.
    /// </summary>
    private sealed class Listener : Behaviour, ISkeletonEventReceiver
    {
        public readonly List<string> heard = new();
        public void OnSkeletonEvent(AnimationTrack track, string eventName) => heard.Add(eventName);
    }

    [Fact]
    public void Event_receivers_on_the_object_hear_named_events()
    {
        using var t = new TestWorld();
        var a = Make(t);
        var l = a.sceneObject.Add<Listener>();
        a.SetAnimation(0, "move", false);
        t.Step(2);
        Assert.Equal(new[] { "start", "hit" }, l.heard);
    }

    [Fact]
    public void Higher_track_overrides_the_property_it_keys()
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "move", true);
        a.SetAnimation(1, "raise", true);
        t.Step(2);
        // At 0.5 s "move" alone would give x 2. "raise" replaces the whole translation, with its
        // unkeyed x counting as 0, so x falls back to the setup value 1 while y is 2.
        Assert.Equal(new Vector2(1, 2), Arm(a));
    }

    [Fact]
    public void Lower_track_keeps_the_properties_a_higher_one_does_not_key()
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "move", true);
        a.SetAnimation(1, "spin", true);
        t.Step(1);
        // After 0.25 s "move" gives x 1 + 0.5. "spin" is halfway through its 0.5 s and gives 45
        // degrees, leaving the translation alone.
        Assert.Equal((1.5f, 45f), (Arm(a).x, a.GetBonePose("arm").rotation));
    }

    [Fact]
    public void Clearing_the_higher_track_brings_back_the_lower_one()
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "move", true);
        a.SetAnimation(1, "raise", true);
        t.Step(2);
        a.ClearTrack(1);
        // Read without another step, so clearing a track must show in the pose at once. "move" at
        // 0.5 s gives x 2 and y 0.
        Assert.Equal(new Vector2(2, 0), Arm(a));
    }

    [Fact]
    public void Setup_pose_after_clearing_tracks_stays()
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "spin", true);
        t.Step(1);
        a.ClearTracks();
        a.SetToSetupPose();
        // One step of "spin" had turned the arm and tinted the hand. With no tracks left, further
        // steps must not bring any of that back.
        t.Step(2);
        Assert.Equal((new Vector2(1, 0), 0f, Color.white), (Arm(a), a.GetBonePose("arm").rotation, a.GetSlotColor("hand")));
    }

    /// <summary>
    /// "raise" gets its second from its last key. The other three give a duration, and "still" has
    /// no keys at all.
    /// </summary>
    public static TheoryData<string, float> DurationRows => new()
    {
        // animation, seconds (given, or the last key)
        { "move", 1f },
        { "raise", 1f },
        { "spin", 0.5f },
        { "still", 0f },
    };

    [Theory, MemberData(nameof(DurationRows))]
    public void Durations_come_from_the_file_or_the_last_key(string name, float expected)
    {
        using var t = new TestWorld();
        Assert.Equal(expected, Make(t).GetDuration(name));
    }

    [Fact]
    public void Duration_of_an_unknown_animation_fails()
    {
        using var t = new TestWorld();
        var a = Make(t);
        // Asking for an unknown duration throws, whereas SetAnimation with the same name returns
        // null.
        Assert.Throws<KeyNotFoundException>(() => a.GetDuration("dance"));
    }

    [Fact]
    public void Slot_colour_animates_between_keys()
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "spin", false);
        t.Step(1);
        // Halfway between red (1, 0, 0) and blue (0, 0, 1), as 0.25 s is half of 0.5 s.
        Assert.Equal(new Color(0.5f, 0, 0.5f), a.GetSlotColor("hand"));
    }

    public static TheoryData<string, bool> SlotRows => new()
    {
        { "hand", true },
        { "tail", false },
    };

    [Theory, MemberData(nameof(SlotRows))]
    public void Slot_colour_is_set_by_name(string slot, bool expected)
    {
        using var t = new TestWorld();
        var a = Make(t);
        var done = a.SetSlotColor(slot, Color.green);
        // For an unknown slot the setter returns false and the getter answers white instead of
        // failing.
        Assert.Equal((expected, expected ? Color.green : Color.white), (done, a.GetSlotColor(slot)));
    }

    public static TheoryData<float, int> AlphaRows => new()
    {
        // skeleton alpha, triangles drawn (two slots of two triangles)
        { 1f, 4 },
        { 0.5f, 4 },
        { 0f, 0 },
    };

    [Theory, MemberData(nameof(AlphaRows))]
    public void Alpha_zero_hides_the_model(float alpha, int expectedTriangles)
    {
        using var t = new TestWorld();
        new SceneObject("Cam").Add<Camera>();
        var a = Make(t);
        a.color = new Color(1, 1, 1, alpha);
        t.Step();
        // Each of the two slots has an attachment drawn as two triangles, so four in all. Half
        // alpha still draws them; at zero none are sent to the backend.
        Assert.Equal(expectedTriangles, t.Backend.Graphics.Triangles);
    }

    [Fact]
    public void Queued_animation_starts_when_the_current_one_completes()
    {
        using var t = new TestWorld();
        var a = Make(t);
        a.SetAnimation(0, "spin", false);
        a.AddAnimation(0, "move", true);
        t.Step(3);
        // "spin" completes on the second step, at 0.5 s, and "move" takes over from time 0, so the
        // third step leaves it at 0.25 s.
        Assert.Equal(("move", 0.25f), (a.GetTrack(0)!.animationName, a.GetTrack(0)!.time));
    }

    [Fact]
    public void Track_set_during_setup_starts_at_the_first_frame()
    {
        using var t = new TestWorld();
        var a = Make(t);
        var track = a.SetAnimation(0, "move", true)!;
        // SetAnimation itself does not advance the track; time starts to run with the first step.
        Assert.Equal(0f, track.time);
    }

    [Fact]
    public void Unknown_animation_sets_nothing()
    {
        using var t = new TestWorld();
        var a = Make(t);
        // The unknown name gives null and leaves no empty track behind.
        Assert.Equal((null, 0), (a.SetAnimation(0, "dance", true), a.trackCount));
    }

    [Fact]
    public void Child_bone_follows_its_rotated_parent()
    {
        using var t = new TestWorld();
        t.AddContent("skeletons/chain.json", """
        { "bones": [ { "name": "root", "rotation": 90 }, { "name": "tip", "parent": "root", "x": 2 } ], "slots": [] }
        """);
        var a = new SceneObject("C").Add<SkeletonAnimator>();
        a.skeleton = SkeletonData.Load("skeletons/chain");
        // Bone 1 is "tip" and (0, 0) its own origin. Its offset (2, 0) turns with the root by 90
        // degrees to (0, 2); rounding removes the tiny error left by the sine and cosine.
        var p = a.BoneToSkeleton(1, 0, 0);
        Assert.Equal((0f, 2f), (MathF.Round(p.x, 5), MathF.Round(p.y, 5)));
    }

    [Fact]
    public void Scene_file_names_the_skeleton_by_path()
    {
        using var t = new TestWorld();
        t.AddContent("skeletons/dummy.json", Model);
        t.AddContent("templates/hero.json", """
        { "objects": [ { "name": "Hero", "components": [ { "type": "SkeletonAnimator", "skeleton": "skeletons/dummy",
            "startAnimation": "move" }, { "type": "SkeletonRenderer" } ] } ] }
        """);
        // No step is made, so the path has been turned into skeleton data and startAnimation
        // placed on track 0 by the time Instantiate returns.
        var hero = SceneTemplate.Load("templates/hero").Instantiate();
        Assert.Equal("move", hero.Get<SkeletonAnimator>()!.GetTrack(0)!.animationName);
    }

    [Fact]
    public void Bad_parent_order_is_refused_with_the_file_name()
    {
        // Bone "a" names a parent listed after it, and a parent has to come first. Parse takes the
        // text directly, and the file name passed with it appears in the error.
        var ex = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse(
            """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "skeletons/bad.json"));
        Assert.Contains("skeletons/bad.json", ex.Message);
    }
}
