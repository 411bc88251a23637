/*
 * Checks the life of a singleton through SmartPool: created on first use, refused after
 * destruction, reported when doubled, and available again in a new world. Each test builds its own
 * HostFixture, because the outcome depends on what happened to the singleton earlier in that
 * world.
 */
using Kx.Engine;

namespace Kx.Host.Tests;

public class SingletonTests
{
    [Fact]
    public void FirstUseCreatesOneNamedObjectThatSurvivesSceneLoads()
    {
        using var f = new HostFixture();
        var first = SmartPool.Instance!;
        var again = SmartPool.Instance;
        Assert.Equal(("[singleton]Kx.Host.SmartPool", true, true), (first.name, first.sceneObject.KeptAcrossScenes, ReferenceEquals(first, again)));
    }

    [Fact]
    public void AfterDestructionInstanceWarnsAndReturnsNull()
    {
        using var f = new HostFixture();
        SmartPool.Instance!.sceneObject.DestroyNow();
        var after = SmartPool.Instance;
        // The empty search shows that reading Instance did not quietly create a replacement.
        Assert.Equal((null, 1, 0), (after, f.Count(LogLevel.Warning, "[Singleton] Instance 'Kx.Host.SmartPool' already destroyed on application quit. Won't create again - returning null."), f.World.FindAll<SmartPool>().Length));
    }

    [Fact]
    public void TwoInstancesLogAnError()
    {
        using var f = new HostFixture();
        // Both are added by hand before Instance is first read; the first one is returned, with
        // the error logged alongside.
        var a = new SceneObject("a").Add<SmartPool>();
        new SceneObject("b").Add<SmartPool>();
        var found = SmartPool.Instance;
        Assert.Equal((true, 1), (ReferenceEquals(a, found), f.Count(LogLevel.Error, "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.")));
    }

    [Fact]
    public void ANewWorldStartsTheSingletonAfresh()
    {
        using (var first = new HostFixture())
        {
            // Leaves the first world with its singleton destroyed, a state the second must not
            // inherit.
            SmartPool.Instance!.sceneObject.DestroyNow();
        }

        using var f = new HostFixture();
        Assert.NotNull(SmartPool.Instance);
    }
}
