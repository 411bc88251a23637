/*
 * Plays the demo battle headless at several window sizes and checks where things end up on screen.
 * Each test creates a world of the given size, steps it once, starts the battle by calling its Lua
 * entry point directly, then steps frames and reads positions from the live scene. The inner using
 * block disposes the world before the temporary folder that holds its persistent data.
 */
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.BattleFx;
using Kx.Host.Core;
using Kx.Host.Tests.Core;

namespace Kx.Host.Tests.BattleFx;

/// <summary>The demo battle laid out from the window's size: every hero on screen, the HUD's texts apart and whole.</summary>
public sealed class DemoBattleLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 800)]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    public void Every_hero_stands_inside_the_window(int width, int height)
    {
        using var folder = new TempFolder("kxhost-layout");
        var dir = folder.Path;
        var backend = new HeadlessBackend(width, height, 1.0 / 60);
        using (var world = HostApp.CreateWorld(backend, new WorldOptions { PersistentDataPath = Path.Combine(dir, "persistent") }))
        {
            world.Step();
            KxMgr.Ins!.luaMgr!.Env.DoString("DemoBattle.Start(nil)", "chunk");
            // 120 frames of 1/60 s let the battle run for 2 s before positions are read.
            for (var i = 0; i < 120; i++)
            {
                world.Step();
            }
            var camera = world.FindAll<Camera>().Single(c => c.sceneObject.activeInHierarchy);
            var heroes = world.FindAll<SkeletonController>().ToList();
            // The count comes first because Assert.All passes on an empty list.
            Assert.Equal(6, heroes.Count);
            Assert.All(heroes, hero =>
            {
                var p = camera.WorldToScreen(hero.transform.position, width, height);
                Assert.InRange(p.x, 0, width);
                Assert.InRange(p.y, 0, height);
            });
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(480, 800)]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(2560, 720)]
    public void The_turn_caption_never_overlaps_the_back_button_and_every_hud_text_fits_the_window(int width, int height)
    {
        using var folder = new TempFolder("kxhost-layout");
        var dir = folder.Path;
        // The content root is set and the template cache emptied before the world is created, so
        // that its scene is built from this root's templates.
        BuiltIn.Root = KxMgrTests.RepoContent();
        SceneTemplate.ClearCache();
        var window = new Rect(0, 0, width, height);
        using (var world = HostApp.CreateWorld(new HeadlessBackend(width, height, 1.0 / 60),
            new WorldOptions { PersistentDataPath = Path.Combine(dir, "persistent") }))
        {
            world.Step();
            KxMgr.Ins!.luaMgr!.Env.DoString("DemoBattle.Start(nil)", "chunk");
            // Matches only direct children of an object named "Hud"; a root object has no parent
            // and is passed over. Single throws when the name is absent or occurs twice.
            SceneObject Hud(string name) => world.Objects.Single(o => o.name == name && o.transform.parent?.sceneObject.name == "Hud");
            var back = Hud("Back").Get<RectLayout>()!.ScreenRect;
            var caption = Hud("Turn");
            var banner = Hud("Banner");
            var help = Hud("Help");
            var captions = new HashSet<string>();
            // Every caption of the first turns, as each is shown.
            for (var frame = 0; frame < 1200; frame++)
            {
                world.Step();
                var text = caption.Get<Text>()!;
                // HashSet.Add returns false for a caption already seen, so the checks below run
                // once per distinct, non-empty caption.
                if (text.text.Length == 0 || !captions.Add(text.text))
                {
                    continue;
                }

                var rect = caption.Get<RectLayout>()!.ScreenRect;
                // The area is 0 as soon as either side of the intersection is 0, so rectangles
                // that merely touch pass.
                Assert.Equal(0, rect.Intersect(back).width * rect.Intersect(back).height);
                Assert.Equal(rect, rect.Intersect(window));
                Assert.InRange(text.PreferredSize(rect.width).y, 0, rect.height);
                // Measures the winning text without waiting for a battle to end, whatever the
                // banner holds now.
                Fits(banner.Get<Text>()!, "Right team wins!", banner.Get<RectLayout>()!.ScreenRect, window);
                Assert.InRange(help.Get<Text>()!.PreferredSize(help.Get<RectLayout>()!.ScreenRect.width).y, 0,
                    help.Get<RectLayout>()!.ScreenRect.height);
            }
            // Without this, a battle that showed no caption would pass with nothing checked.
            Assert.True(captions.Count >= 3, $"{captions.Count} captions shown");
        }
    }

    /// <summary>
    /// Cutting a rectangle to the window leaves it unchanged only when it lies wholly inside. Only
    /// the text's width is compared here, not its height.
    /// </summary>
    private static void Fits(Text text, string widest, Rect rect, Rect window)
    {
        Assert.Equal(rect, rect.Intersect(window));
        Assert.InRange(text.Measure(widest).x, 0, rect.width);
    }
}
