using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Rendering;

namespace Kx.Host.Tests.BattleFx;

/// <summary>The demo battle laid out from the window's size: every hero on screen, wide or narrow.</summary>
public sealed class DemoBattleLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 800)]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    public void Every_hero_stands_inside_the_window(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("kxhost-layout-").FullName;
        var backend = new HeadlessBackend(width, height, 1.0 / 60);
        BuiltIn.Root = KxMgrTests.RepoContent();
        SceneTemplate.ClearCache();
        using (var world = HostApp.CreateWorld(backend, new WorldOptions { PersistentDataPath = dir }))
        {
            world.Step();
            KxMgr.Ins!.luaMgr!.Env.DoString("DemoBattle.Start(nil)", "chunk");
            for (var i = 0; i < 120; i++)
            {
                world.Step();
            }
            var camera = world.FindAll<Camera>().Single(c => c.sceneObject.activeInHierarchy);
            var heroes = world.FindAll<SkeletonController>().ToList();
            Assert.Equal(6, heroes.Count);
            Assert.All(heroes, hero =>
            {
                var p = camera.WorldToScreen(hero.transform.position, width, height);
                Assert.InRange(p.x, 0, width);
                Assert.InRange(p.y, 0, height);
            });
        }
        Directory.Delete(dir, recursive: true);
    }
}
