/*
 * Checks the players that read a CSV timeline for an object and fire effects or sounds at set
 * frames of a named animation. A test writes a timeline, loads it with RevertConfig, starts an
 * animation by name and steps the world, then looks at what was spawned or heard and on which
 * frame. Timeline frames count thirtieths of a second, whatever the length of the world's frames.
 * Effect tests mostly use a recording subclass in place of real spawning, while sound tests listen
 * to the audio output's static event. Loading, firing, replacing, stopping and following an anchor
 * are each pinned separately.
 */
using Kx.Engine;
using Kx.Engine.Audio;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.BattleFx;

namespace Kx.Host.Tests.BattleFx;

public class FramePlayerTests
{
    /// <summary>A player that records due actions instead of spawning pooled effects (or hands out given objects).</summary>
    private sealed class RecordingPlayer : PlayEffectByFrame
    {
        public readonly List<string> spawned = new();
        /// <summary>
        /// Returns null by default, so due actions are recorded but nothing is placed; tests about
        /// following or stopping put a real object here.
        /// </summary>
        public Func<SceneObject?> make = () => null;
        public override SceneObject? SpawnObject(string type, string effectName)
        {
            // The entry ends with the world's frame number, which lets a test check both what
            // fired and when.
            spawned.Add($"{type}/{effectName}@{World.Current.Clock.FrameCount}");
            return make();
        }
    }

    /// <summary>
    /// Builds hero/body/hand with the hand at (1, 2, 0) from the hero, so "body/hand" is a valid
    /// anchor path. The object's name matters, because the timeline's file name is derived from it.
    /// </summary>
    private static (SceneObject hero, RecordingPlayer player) Hero(HostFixture f, string name = "hero_7")
    {
        var hero = new SceneObject(name);
        var body = new SceneObject("body");
        body.transform.SetParent(hero.transform, keepWorld: false);
        var hand = new SceneObject("hand");
        hand.transform.SetParent(body.transform, keepWorld: false);
        hand.transform.localPosition = new Vector3(1, 2, 0);
        return (hero, hero.Add<RecordingPlayer>());
    }

    /// <summary>
    /// Writes the timeline below a root inside the fixture's folder and returns that root. The
    /// trailing slash is needed because the players append "csv/client/..." straight to it. Calls
    /// with different files share the root, so several timelines can stand side by side.
    /// </summary>
    private static string Ostra(HostFixture f, string kind, string file, string text)
    {
        var root = Path.Combine(f.Dir, "ostra") + "/";
        var path = Path.Combine(root, "csv/client", kind, file + ".csv");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return root;
    }

    [Fact]
    public void Timeline_line_makes_an_action_at_frame_over_thirty_on_its_anchor()
    {
        using var f = new HostFixture();
        var (hero, p) = Hero(f);
        // The first line is a header and is skipped. The columns are animation, frame, anchor
        // path, effect type and effect name; frame 15 becomes 15 / 30 = 0.5 s.
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "anim,frame,anchor,type,name\nattack,15,body/hand,fx,slash\n"));
        p.PlayAnimationEffectByName("attack");
        var a = p.queue.Single();
        Assert.Equal(("attack", 0.5f, "fx", "slash", hero.transform.Find("body/hand")), (a.animName, a.time, a.effectType,
            a.effectName, a.parent));
    }

    [Fact]
    public void Actions_fire_on_the_first_step_past_their_time()
    {
        using var f = new HostFixture();
        // At 0.02 s a frame, an action at timeline frame 2 is due after 2 / 30 = 0.067 s, which
        // falls between two world frames.
        f.Backend.FrameSeconds = 1.0 / 50;
        var (_, p) = Hero(f);
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,0,body,fx,a\nattack,2,body,fx,b\n"));
        f.World.Step();
        // The routine takes its first step inside this call, with 0 s elapsed. An action must be
        // strictly past its time, so even the one at 0 waits for frame 2. At frame 4 only 0.06 s
        // have passed, too little for the second.
        p.PlayAnimationEffectByName("attack"); // first step now, on frame 1
        for (int i = 0; i < 6; i++)
        {
            f.World.Step();
        }
        // Second step = frame 2; fifth step = frame 5, elapsed 0.08 s > 2/30 s.
        Assert.Equal(new[] { "fx/a@2", "fx/b@5" }, p.spawned);
    }

    [Fact]
    public void Entries_without_an_effect_name_are_not_queued()
    {
        using var f = new HostFixture();
        var (_, p) = Hero(f);
        // The first entry ends in a comma, which leaves its effect name empty.
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,1,body,fx,\nattack,2,body,fx,hit\n"));
        p.PlayAnimationEffectByName("attack");
        Assert.Equal(new[] { "hit" }, p.queue.Select(q => q.effectName));
    }

    [Fact]
    public void Second_animation_drops_the_first_ones_pending_actions()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var (_, p) = Hero(f);
        // "late" is due after 30 / 30 = 1 s. The second animation starts on frame 1, and the eight
        // steps after it run well past that second, so a pending action that survived would be
        // recorded.
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,30,body,fx,late\nskill,0,body,fx,now\n"));
        p.PlayAnimationEffectByName("attack");
        f.World.Step();
        p.PlayAnimationEffectByName("skill");
        for (int i = 0; i < 8; i++)
        {
            f.World.Step();
        }

        Assert.Equal(new[] { "fx/now@2" }, p.spawned);
    }

    [Fact]
    public void Placed_effect_follows_its_anchor_until_it_switches_off()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var (hero, p) = Hero(f);
        var fx = new SceneObject("fx");
        // Handed out switched off: a switched-off effect counts as finished, so the following
        // checked below depends on the player switching it on.
        fx.SetActive(false);
        p.make = () => fx;
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,0,body/hand,fx,a\n"));
        p.PlayAnimationEffectByName("attack");
        f.World.Step(); f.World.Step();
        // The hero moves after the effect was placed. Only following brings the effect to (10, 0,
        // 0) + (1, 2, 0) = (11, 2, 0) on the next step.
        hero.transform.position = new Vector3(10, 0, 0);
        f.World.Step();
        var followed = fx.transform.position;
        fx.SetActive(false);
        // These steps let the routine drop the switched-off effect and, with nothing queued or
        // followed, end.
        f.World.Step(); f.World.Step();
        Assert.Equal((new Vector3(11, 2, 0), 0, true), (followed, p.playingEffects.Count, p.effectRoutineHandle!.IsDone));
    }

    [Fact]
    public void Animation_without_entries_lets_the_running_routine_end_at_its_next_step()
    {
        using var f = new HostFixture();
        var (_, p) = Hero(f);
        // Due after 90 / 30 = 3 s, so the routine is still waiting when the other animation is
        // asked for.
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,90,body,fx,a\n"));
        p.PlayAnimationEffectByName("attack");
        var running = p.effectRoutineHandle!;
        p.PlayAnimationEffectByName("idle");
        // Read before the step: playing an animation without entries does not end the old routine
        // at once, and it finishes only when it next runs.
        var stillRunning = !running.IsDone;
        f.World.Step();
        Assert.Equal((true, true), (stillRunning, running.IsDone));
    }

    [Fact]
    public void Missing_timeline_logs_the_file_name_path()
    {
        using var f = new HostFixture();
        var (_, p) = Hero(f);
        // No such folder exists. The missing file is a warning that names the full path, not an
        // exception.
        p.RevertConfig(f.Dir + "/none/");
        Assert.Equal(1, f.Count(LogLevel.Warning, "File Config not found: " + f.Dir + "/none/csv/client/animation_effect/hero_7.csv"));
    }

    [Fact]
    public void Malformed_line_stops_loading_and_keeps_the_lines_before()
    {
        using var f = new HostFixture();
        var (_, p) = Hero(f);
        // The second entry has "x" where a frame number belongs. The third is well formed but is
        // not read, because loading ends at the first bad line.
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,1,body,fx,a\nattack,x,body,fx,b\nattack,3,body,fx,c\n"));
        Assert.Equal(new[] { "a" }, p.effects.Single().listFrameData.Select(d => d.effectName));
    }

    [Fact]
    public void Anchor_path_naming_no_part_leaves_the_entry_without_an_anchor()
    {
        using var f = new HostFixture();
        var (_, p) = Hero(f);
        // "body" exists but has no child "foot". The entry is still loaded and keeps the path
        // text, with a null anchor.
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,1,body/foot,fx,a\n"));
        var entry = p.effects.Single().listFrameData.Single();
        Assert.Equal(((Transform?)null, "body/foot"), (entry.anchor, entry.anchorPath));
    }

    [Fact]
    public void Stopping_the_routine_leaves_placed_effects_where_they_are()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var (hero, p) = Hero(f);
        var fx = new SceneObject("fx");
        p.make = () => fx;
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,0,body/hand,fx,a\n"));
        p.PlayAnimationEffectByName("attack");
        f.World.Step();
        // Taken before the stop, so that IsDone is asked of the routine that was running.
        var routine = p.effectRoutineHandle!;
        // Ends only the routine. The placed effect stays active at (1, 2, 0) and no longer follows
        // when the hero moves, unlike with Stop, which destroys it.
        p.StopAnimationEffect();
        hero.transform.position = new Vector3(10, 0, 0);
        f.World.Step();
        Assert.Equal((true, new Vector3(1, 2, 0), true), (routine.IsDone, fx.transform.position, fx.activeSelf));
    }

    [Fact]
    public void Stop_destroys_the_followed_effects_and_the_routine_drops_them()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var (_, p) = Hero(f);
        var fx = new SceneObject("fx");
        p.make = () => fx;
        p.RevertConfig(Ostra(f, "animation_effect", "hero_7", "h\nattack,0,body/hand,fx,a\n"));
        p.PlayAnimationEffectByName("attack");
        f.World.Step();
        p.Stop();
        // The count is still 1 here, because Stop leaves the list alone and the routine clears it
        // on a later step.
        var entries = new List<int> { p.playingEffects.Count };
        // destroyed at the end of the next frame; dropped by the step after; then the routine ends
        for (int i = 0; i < 3; i++) { f.World.Step(); entries.Add(p.playingEffects.Count); }
        Assert.Equal(("1 1 0 0", true, true), (string.Join(" ", entries), fx.IsGone, p.effectRoutineHandle!.IsDone));
    }

    public static TheoryData<string, string> NameRows => new()
    {
        // object name, derived timeline file name
        { "hero_007", "hero_7" },
        { "hero_12", "hero_12" },
        { "boss", "boss" },
        { "hero_a", "hero_a" },
    };

    /// <summary>
    /// A numeric part after the underscore loses its leading zeros, so "hero_007" gives "hero_7". A
    /// name without such a number stays as it is.
    /// </summary>
    [Theory, MemberData(nameof(NameRows))]
    public void File_name_comes_from_the_object_name(string objectName, string expected) =>
        Assert.Equal(expected, FrameTimeline.DeriveFileName(objectName));

    [Fact]
    public void Anchor_path_is_completed_below_the_player()
    {
        using var f = new HostFixture();
        var (hero, p) = Hero(f);
        // The entry is given an anchor but no path, the reverse of what loading a timeline starts
        // from. The path is worked out from the player's object downwards and leaves out that
        // object's own name.
        p.effects.Add(new EffectData { animName = "a", listFrameData = { new FrameData { anchor = hero.transform.Find("body/hand") } } });
        p.CompleteFields();
        Assert.Equal("body/hand", p.effects[0].listFrameData[0].anchorPath);
    }

    [Fact]
    public void Spawned_effects_come_from_the_pool_of_their_template()
    {
        using var f = new HostFixture();
        // The template's path is made of the effect type and name passed to SpawnObject. The
        // component releases the object after 0.5 s.
        f.WriteContent("templates/effects/fx/hit.json",
            """{ "objects": [ { "name": "hit", "components": [ { "type": "EffectAutoRelease", "seconds": 0.5 } ] } ] }""");
        var hero = new SceneObject("hero_1");
        // The real player is used here, since the recording one replaces the very method under
        // test.
        var p = hero.Add<PlayEffectByFrame>();
        var first = p.SpawnObject("fx", "hit")!;
        f.Backend.FrameSeconds = 0.25;
        // Three steps of 0.25 s make 0.75 s, past the release time of 0.5 s, so the first object
        // is free again and the second spawn returns the same instance.
        for (int i = 0; i < 3; i++)
        {
            f.World.Step();
        }

        var second = p.SpawnObject("fx", "hit");
        Assert.Equal(("hit_00", true), (first.name, ReferenceEquals(first, second)));
    }

    // ---- sounds ---------------------------------------------------------------------------------------------

    private static void Clip(HostFixture f, string folder, string name)
    {
        // Writes a short clip where a sound entry's folder and name lead; the players' paths leave
        // out the ".wav" added here.
        var path = Path.Combine(f.Content, "AssetBundles/Audio", folder, name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestWav.Make(0.1f));
    }

    private static List<string> RecordSounds(Action run)
    {
        var heard = new List<string>();
        void Note(AudioSource s, AudioClip c) => heard.Add($"{c.path}@{World.Current.Clock.FrameCount}");
        AudioOutput.ClipStarted += Note;
        // The event is static and outlives the fixture, so the handler is removed even when the
        // run throws; otherwise it would go on hearing other tests' sounds.
        try { run(); } finally { AudioOutput.ClipStarted -= Note; }
        return heard;
    }

    [Fact]
    public void Sound_at_frame_45_plays_once_on_the_first_frame_after_one_and_a_half_seconds()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        Clip(f, "hero_a", "hit_01");
        var s = new SceneObject("hero_a").Add<PlaySoundEffectByFrame>();
        // Sound lines have four columns: animation, frame, clip folder and clip name. Frame 45 is
        // 45 / 30 = 1.5 s.
        s.RevertConfig(Ostra(f, "animation_sound", "hero_a", "h\nskill1,45,hero_a,hit_01\n"));
        var heard = RecordSounds(() =>
        {
            s.PlayAnimationEffectByName("skill1");
            for (int i = 0; i < 10; i++)
            {
                f.World.Step();
            }
        });
        // 1.5 s is reached on the sixth frame; the sound needs elapsed > 1.5 s: the seventh.
        Assert.Equal(new[] { "AssetBundles/Audio/hero_a/hit_01.wav@7" }, heard);
    }

    [Fact]
    public void Two_sounds_at_one_frame_play_on_the_same_step()
    {
        using var f = new HostFixture();
        Clip(f, "h", "a");
        Clip(f, "h", "b");
        var s = new SceneObject("hero_b").Add<PlaySoundEffectByFrame>();
        s.RevertConfig(Ostra(f, "animation_sound", "hero_b", "h\nattack,0,h,a\nattack,0,h,b\n"));
        // Both sounds are due at 0 s and start on the first step, in file order. The second step
        // shows that neither plays again.
        var heard = RecordSounds(() => { s.PlayAnimationEffectByName("attack"); f.World.Step(); f.World.Step(); });
        Assert.Equal(new[] { "AssetBundles/Audio/h/a.wav@1", "AssetBundles/Audio/h/b.wav@1" }, heard);
    }

    [Fact]
    public void First_sound_creates_an_audio_source_and_later_ones_reuse_it()
    {
        using var f = new HostFixture();
        Clip(f, "h", "a");
        // A static call that needs no player component. The first call creates the source, and the
        // second must find it instead of adding another.
        PlaySoundEffectByFrame.PlaySound("AssetBundles/Audio/h/a");
        PlaySoundEffectByFrame.PlaySound("AssetBundles/Audio/h/a");
        var sources = f.World.FindAll<AudioSource>();
        Assert.Equal((1, false, false), (sources.Length, sources[0].loop, sources[0].playOnCreate));
    }

    [Fact]
    public void Sound_path_without_a_clip_plays_nothing()
    {
        using var f = new HostFixture();
        // No clip was written for this path; the call must return without throwing or starting
        // anything.
        var heard = RecordSounds(() => PlaySoundEffectByFrame.PlaySound("AssetBundles/Audio/none/none"));
        Assert.Empty(heard);
    }

    [Fact]
    public void Second_animation_drops_the_pending_sounds()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        Clip(f, "h", "late");
        Clip(f, "h", "now");
        var s = new SceneObject("hero_c").Add<PlaySoundEffectByFrame>();
        // "late" is due after 60 / 30 = 2 s. The world runs to frame 13, or 3.25 s, so it would
        // have been heard had the second animation not dropped it.
        s.RevertConfig(Ostra(f, "animation_sound", "hero_c", "h\nattack,60,h,late\nskill,0,h,now\n"));
        var heard = RecordSounds(() =>
        {
            s.PlayAnimationEffectByName("attack");
            f.World.Step();
            s.PlayAnimationEffectByName("skill");
            for (int i = 0; i < 12; i++)
            {
                f.World.Step();
            }
        });
        Assert.Equal(new[] { "AssetBundles/Audio/h/now.wav@2" }, heard);
    }

    [Fact]
    public void Sound_timeline_file_missing_under_the_file_name_is_logged_even_when_the_object_file_loaded()
    {
        using var f = new HostFixture();
        var s = new SceneObject("hero_009").Add<PlaySoundEffectByFrame>();
        // Only the file named after the object exists. The name derived from it, "hero_9", has no
        // file, which sound players log at Info level where effect players give a warning.
        var root = Ostra(f, "animation_sound", "hero_009", "h\nattack,1,h,a\n");
        s.RevertConfig(root);
        Assert.Equal((1, 1), (s.soundEffects.Count, f.Count(LogLevel.Info,
            "File Config not found: " + root + "csv/client/animation_sound/hero_9.csv")));
    }

    [Fact]
    public void Sound_timelines_of_the_object_name_and_the_file_name_both_load()
    {
        using var f = new HostFixture();
        var s = new SceneObject("hero_009").Add<PlaySoundEffectByFrame>();
        Ostra(f, "animation_sound", "hero_009", "h\nattack,1,h,a\n");
        // Both calls return the same root, so the first result can be ignored.
        var root = Ostra(f, "animation_sound", "hero_9", "h\nattack,2,h,b\nskill,3,h,c\n");
        s.RevertConfig(root);
        // The two files merge by animation: "attack" appears in both and becomes one entry, with
        // the sound from the object-name file first.
        var loaded = string.Join(" ", s.soundEffects.Select(e => e.animName + ":" + string.Join("+",
            e.listSoundFrameData.Select(d => d.fixedFileName))));
        Assert.Equal(("attack:a+b skill:c", 1), (loaded, f.Count(LogLevel.Info, "Sfx Revert Config >>> hero_009")));
    }

    [Fact]
    public void Sound_timeline_named_like_its_object_loads_once()
    {
        using var f = new HostFixture();
        var s = new SceneObject("hero_4").Add<PlaySoundEffectByFrame>();
        // "hero_4" has no leading zeros, so the object name and the derived name point to the same
        // file.
        var root = Ostra(f, "animation_sound", "hero_4", "h\nattack,1,h,a\n");
        s.RevertConfig(root);
        // the file named after fileName is the one already loaded: it is not loaded again, and reported as not found
        Assert.Equal((1, 1), (s.soundEffects.Single().listSoundFrameData.Count, f.Count(LogLevel.Info,
            "File Config not found: " + root + "csv/client/animation_sound/hero_4.csv")));
    }

    /// <summary>
    /// In turn: a missing column, a frame that is not a number, and an empty line.
    /// </summary>
    public static TheoryData<string> MalformedSoundLines => new()
    {
        // a line after a good one that stops the loading
        "attack,2,h",
        "attack,x,h,b",
        "",
    };

    [Theory, MemberData(nameof(MalformedSoundLines))]
    public void Malformed_sound_line_stops_loading_and_keeps_the_lines_before(string bad)
    {
        using var f = new HostFixture();
        var s = new SceneObject("hero_5").Add<PlaySoundEffectByFrame>();
        // The bad line sits between two good ones, so the result shows both that "a" is kept and
        // that "c" is not reached. The stop is logged once, as an error.
        s.RevertConfig(Ostra(f, "animation_sound", "hero_5", $"h\nattack,1,h,a\n{bad}\nattack,3,h,c\n"));
        Assert.Equal(("a", 1), (string.Join(" ", s.soundEffects.Single().listSoundFrameData.Select(d => d.fixedFileName)),
            f.Count(LogLevel.Error, "loading stopped")));
    }
}
