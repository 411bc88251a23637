/*
 * Checks the life cycle of a world-bound singleton, with SmartPool as the sample type. Reading
 * Instance finds an existing component or creates one on its own object; once that object is
 * destroyed, it returns null for the rest of that world. The fixture supplies the running world,
 * so it must exist before Instance is read.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Util;

namespace Kx.Host.Tests.Core;

public class SingletonTests
{
    [Fact]
    public void First_use_creates_one_named_object_that_survives_scene_loads()
    {
        using var f = new HostFixture();
        var first = SmartPool.Instance!;
        var again = SmartPool.Instance;
        Assert.Equal(("[singleton]Kx.Host.Util.SmartPool", true, true), (first.name, first.sceneObject.KeptAcrossScenes,
            ReferenceEquals(first, again)));
    }

    /// <summary>
    /// The single warning comes from the one read after destruction. The search afterwards finds no
    /// SmartPool, so that read did not create a replacement.
    /// </summary>
    [Fact]
    public void After_destruction_instance_warns_and_returns_null()
    {
        using var f = new HostFixture();
        SmartPool.Instance!.sceneObject.DestroyNow();
        var after = SmartPool.Instance;
        Assert.Equal((null, 1, 0), (after, f.Count(LogLevel.Warning,
            "[Singleton] Instance 'Kx.Host.Util.SmartPool' already destroyed on application quit. Won't create again - returning null."),
            f.World.FindAll<SmartPool>().Length));
    }

    /// <summary>
    /// The duplicate is reported but does not stop the look-up, which returns the component added
    /// first.
    /// </summary>
    [Fact]
    public void Two_instances_log_an_error()
    {
        using var f = new HostFixture();
        var a = new SceneObject("a").Add<SmartPool>();
        new SceneObject("b").Add<SmartPool>();
        var found = SmartPool.Instance;
        Assert.Equal((true, 1), (ReferenceEquals(a, found), f.Count(LogLevel.Error,
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.")));
    }

    /// <summary>
    /// The first world ends with its singleton destroyed. That mark must not carry over, or
    /// Instance would be null in the second world.
    /// </summary>
    [Fact]
    public void A_new_world_starts_the_singleton_afresh()
    {
        using (var first = new HostFixture())
        {
            SmartPool.Instance!.sceneObject.DestroyNow();
        }

        using var f = new HostFixture();
        Assert.NotNull(SmartPool.Instance);
    }
}
