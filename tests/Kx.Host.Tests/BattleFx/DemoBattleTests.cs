/*
 * Drives the demo battle the way a player would, by clicking Play on the title screen, and checks
 * what the scene, the Lua state and the renderer show afterwards. xUnit builds a new instance for
 * each test, so the constructor and Dispose give each one its own world, backend and folder. Tests
 * step once before the click, then advance by counted frames. Errors logged along the way gather
 * in a list that one test requires to be empty.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.BattleFx;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Tests.BattleFx;

/// <summary>The demo battle of the built-in scripts, started from the title screen's Play button, in exact 1/60 s frames.</summary>
public sealed class DemoBattleTests : IDisposable
{
    private readonly TempFolder folder = new("kxhost-battle");
    private readonly List<LogEntry> problems = new();
    private readonly HeadlessBackend backend = new(1280, 720, 1.0 / 60);
    private readonly World world;

    public DemoBattleTests()
    {
        world = HostApp.CreateWorld(backend, new WorldOptions { PersistentDataPath = folder["persistent"] });
        // Subscribed once the world exists, so entries logged while it was being created are not
        // recorded.
        world.Logged += Record;
    }

    /// <summary>
    /// Keeps errors and exceptions and ignores lower levels. The lock allows entries to arrive from
    /// more than one thread.
    /// </summary>
    private void Record(LogEntry e)
    {
        if (e.Level is LogLevel.Error or LogLevel.Exception)
        {
            lock (problems)
            {
                problems.Add(e);
            }
        }
    }

    /// <summary>
    /// The world goes first, since its persistent data lies in the folder.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Presses and releases at the centre of the one active button of that name, with a backend
    /// frame between the two so that they do not fall together.
    /// </summary>
    private void Click(string buttonName)
    {
        var button = world.FindAll<Button>().Single(b => b.sceneObject.name == buttonName && b.sceneObject.activeInHierarchy);
        var r = button.Get<RectLayout>()!.ScreenRect;
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        backend.PointerDown(at);
        backend.NextFrame();
        backend.PointerUp(at);
        world.Step();
        world.Step();
    }

    private void Seconds(double s)
    {
        // Rounding keeps a product just below a whole number from losing a frame: 12 s gives 720
        // steps, 0.1 s gives 6.
        for (int i = 0; i < (int)Math.Round(s * 60); i++)
        {
            world.Step();
        }
    }

    private int Turns() => Convert.ToInt32(KxMgr.Ins!.luaMgr!.Env.DoString("return DemoBattle.Turns()", "chunk")[0]);

    /// <summary>
    /// Looked up anew on each read, inactive canvases included, because the title is switched off
    /// during the battle.
    /// </summary>
    private SceneObject Title => world.FindAll<Canvas>(includeInactive: true).Single(c => c.sceneObject.name == "TitleScreen").sceneObject;

    [Fact]
    public void Play_starts_six_skeleton_heroes_that_take_turns()
    {
        world.Step();
        Click("Play");
        Seconds(12);
        var heroes = world.FindAll<SkeletonController>().Select(c => c.hero!.name).OrderBy(n => n);
        Assert.Equal(("hero_1,hero_1,hero_2,hero_2,hero_3,hero_3", false, true),
            (string.Join(",", heroes), Title.activeSelf, Turns() >= 4));
    }

    [Fact]
    public void The_turns_show_hits_beams_projectiles_and_damage_numbers()
    {
        world.Step();
        Click("Play");
        var seen = new SortedSet<string>();
        for (int i = 0; i < 60 * 20; i++)
        {
            world.Step();
            foreach (var o in world.FindAll<PoolIdentify>())
            {
                if (o.sceneObject.activeInHierarchy)
                {
                    // Pooled copies carry a suffix after an underscore, so "hit_00" counts as
                    // "hit".
                    seen.Add(o.sceneObject.name.Split('_')[0]);
                }
            }
        }
        Assert.Equal(["arc", "beam", "bolt", "damage", "hit", "slash"], seen);
    }

    [Fact]
    public void Damage_tweens_the_hp_bars_and_nothing_fails()
    {
        world.Step();
        Click("Play");
        Seconds(20);
        // A bar's fill is scaled along x, so a value below 1 means that damage has reached it.
        var fills = world.FindAll<Transform>().Where(t => t.name == "Fill" && t.sceneObject.activeInHierarchy).Select(t => t.localScale.x);
        Assert.Equal((true, 0), (fills.Any(x => x < 1f), problems.Count));
    }

    [Fact]
    public void Escape_ends_the_battle_and_shows_the_title_again()
    {
        world.Step();
        Click("Play");
        Seconds(3);
        backend.TapKey(Key.Escape);
        Seconds(0.1);
        Assert.Equal((true, 0, 0), (Title.activeSelf, world.FindAll<SkeletonController>().Length, world.FindAll<Camera>().Length));
    }

    [Fact]
    public void The_effects_draw_with_the_additive_shader()
    {
        world.Step();
        Click("Play");
        var blends = new HashSet<BlendMode>();
        for (int i = 0; i < 60 * 6; i++)
        {
            world.Step();
            // Blend modes are gathered over 360 frames, since an effect may be drawn in only some
            // of them.
            blends.UnionWith(backend.Graphics.CallBlends);
        }
        Assert.Equal([BlendMode.Normal, BlendMode.Additive, BlendMode.Multiply], blends.Order());
    }
}
