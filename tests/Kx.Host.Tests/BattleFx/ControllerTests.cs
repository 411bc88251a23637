/*
 * Tests SkeletonController, which plays animations on a separate hero object, without a window.
 * Controller writes a small skeleton file, builds the hero with its animator, renderer and effect
 * player, and links a controller to it. The tests call the controller and read the outcome from
 * the hero's animator, mostly as text made by Tracks. AnimationData is covered too, as a value
 * that is copied when read, from C# and from Lua.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Host.BattleFx;

namespace Kx.Host.Tests.BattleFx;

public class ControllerTests
{
    /// <summary>
    /// The durations all differ, so a test can tell which animation was measured, and attack raises
    /// its finish event exactly at its end, 1.3 s.
    /// </summary>
    private const string Model = """
    { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ], "slots": [],
      "animations": { "idle": { "duration": 1 }, "attack": { "duration": 1.3, "events": [ { "time": 1.3, "name": "OnFinishAnimation" } ] },
                      "skill": { "duration": 0.5 }, "blink": { "duration": 0.2 } } }
    """;

    private static SkeletonController Controller(HostFixture f)
    {
        f.WriteContent("skeletons/h.json", Model);
        var hero = new SceneObject("hero_3");
        var a = hero.Add<SkeletonAnimator>();
        a.skeleton = SkeletonData.Load("skeletons/h");
        hero.Add<SkeletonRenderer>();
        hero.Add<PlayEffectByFrame>();
        var o = new SceneObject("controller");
        // The controller looks up the hero's parts when it is enabled, so it stays inactive until
        // hero is assigned; active from the start, it would look before there is a hero.
        o.SetActive(false);
        var c = o.Add<SkeletonController>();
        c.hero = hero;
        // Looping and track 2 are set on purpose, so that a test can show when PlayMainAnimation
        // disregards them.
        c.mainAnimation = new AnimationData { animName = "attack", isLoop = true, trackIndex = 2 };
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Writes each track as index:name:mode and an empty one as index:-, joined by spaces; an
    /// animator without tracks gives an empty string.
    /// </summary>
    private static string Tracks(SkeletonAnimator a) =>
        string.Join(" ", Enumerable.Range(0,
            a.trackCount).Select(i => a.GetTrack(i) is { } t ? $"{i}:{t.animationName}:{(t.loop ? "loop" : "once")}" : $"{i}:-"));

    [Fact]
    public void Enabling_finds_the_models_parts()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        Assert.Equal((true, true, true), (c.anim is not null, c.meshRenderer is not null, c.effectByFrame is not null));
    }

    [Fact]
    public void Mix_animations_loop_on_the_track_of_their_position()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        // The track indices 5 and 9 and the isLoop of false must have no effect: the entry's place
        // in the array picks the track, and each entry loops.
        c.mixAnim = [new() { animName = "idle", trackIndex = 5 }, new() { animName = "blink", isLoop = false },
            new() { animName = "skill", trackIndex = 9 }];
        c.PlayMixAnimation();
        Assert.Equal("0:idle:loop 1:blink:loop 2:skill:loop", Tracks(c.anim!));
    }

    [Fact]
    public void Default_mix_entries_are_played_with_the_default_values()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        // A new array holds default values whose constructor never ran, yet animName has to read
        // as an empty string, not null. Playing such entries adds no track, and a default value
        // equals one built with an empty name.
        c.mixAnim = new AnimationData[2];
        c.PlayMixAnimation();
        Assert.Equal(("", false, 0), (c.mixAnim[1].animName, c.mixAnim[1].isLoop, c.mixAnim[1].trackIndex));
        Assert.Equal(0, c.anim!.trackCount);
        Assert.Equal(new AnimationData { animName = "" }, default);
    }

    [Fact]
    public void A_copy_of_animation_data_is_independent_of_the_original()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        // The assignment copies the value, so changes to the copy leave the controller's own data
        // as it was.
        var copy = c.mainAnimation;
        copy.animName = "idle";
        copy.trackIndex = 7;
        Assert.Equal(("attack", 2), (c.mainAnimation.animName, c.mainAnimation.trackIndex));
        Assert.NotEqual(copy, c.mainAnimation);
    }

    [Fact]
    public void Scripts_change_animation_data_by_setting_a_changed_copy_back()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        var env = f.AddRoot().luaMgr!.Env;
        env["ctl"] = c;
        // Reading ctl.mainAnimation gives the script a copy, so the new name shows only after the
        // copy is assigned back: "attack" before, "skill" after.
        var seen = env.DoString("""
            local a = ctl.mainAnimation
            a.animName = 'skill'
            local before = ctl.mainAnimation.animName
            ctl.mainAnimation = a
            return before, ctl.mainAnimation.animName
            """);
        Assert.Equal(("attack", "skill"), ((string)seen[0]!, (string)seen[1]!));
    }

    [Fact]
    public void Main_animation_plays_once_on_track_zero_whatever_its_settings()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        c.PlayMainAnimation(false);
        Assert.Equal("0:attack:once", Tracks(c.anim!));
    }

    [Fact]
    public void Play_animation_with_the_animator_disabled_only_logs()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        c.anim!.Enabled = false;
        c.PlayAnimation("idle", true, 0);
        // The call must neither throw nor start a track; one warning is its only trace.
        Assert.Equal((0, 1), (c.anim.trackCount, f.Count(LogLevel.Warning, "Enabled anim first")));
    }

    [Fact]
    public void Time_of_the_main_animation_is_its_duration()
    {
        using var f = new HostFixture();
        Assert.Equal(1.3f, Controller(f).GetTimeOfAnim());
    }

    [Fact]
    public void Time_of_a_missing_main_animation_fails()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        c.mainAnimation = new AnimationData { animName = "dance" };
        // The model has no animation named dance, and the lookup throws instead of returning a
        // length of zero.
        Assert.Throws<KeyNotFoundException>(() => c.GetTimeOfAnim());
    }

    [Fact]
    public void Setup_pose_clears_the_tracks()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        c.PlayAnimation("idle", true, 1);
        c.SetupPose();
        Assert.Equal(0, c.anim!.trackCount);
    }

    [Fact]
    public void Setup_pose_on_an_inactive_controller_does_nothing()
    {
        using var f = new HostFixture();
        var c = Controller(f);
        c.PlayAnimation("idle", true, 1);
        c.sceneObject.SetActive(false);
        c.SetupPose();
        // Playing on track 1 leaves track 0 empty, hence "0:-". The hero is a separate object, so
        // its tracks can still be read while the controller is inactive.
        Assert.Equal("0:- 1:idle:loop", Tracks(c.anim!));
    }

    public static TheoryData<bool, float> AlphaRows => new()
    {
        { true, 1f },
        { false, 0f },
    };

    [Theory, MemberData(nameof(AlphaRows))]
    public void Show_and_hide_set_the_skeleton_alpha(bool show, float expected)
    {
        using var f = new HostFixture();
        var c = Controller(f);
        // Starting from 0.5 makes both rows a real change, up to 1 or down to 0.
        c.SetAlphaSkeleton(0.5f);
        if (show)
        {
            c.ShowHero();
        }
        else
        {
            c.HideHero();
        }

        Assert.Equal(expected, c.anim!.color.a);
    }

    [Fact]
    public void Name_folder_joins_the_hero_and_the_main_animation()
    {
        using var f = new HostFixture();
        Assert.Equal("hero_3_attack", Controller(f).GetNameFolder());
    }

    [Fact]
    public void Animation_callback_runs_once_at_the_finish_event()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var c = Controller(f);
        var calls = new List<long>();
        var cb = c.hero!.Add<AnimationCallback>();
        cb.callbackFinishAnimation = () => calls.Add(f.World.Clock.FrameCount);
        c.PlayMainAnimation(false);
        for (int i = 0; i < 12; i++)
        {
            f.World.Step();
        }

        // Five frames reach 1.25 s, just short of the event at 1.3 s, and the sixth passes it at
        // 1.5 s. Twelve frames make 3 s, beyond 2.6 s, where a looping attack would raise the
        // event a second time.
        Assert.Equal(new long[] { 6 }, calls);
    }
}
