/*
 * Pins down how SmartPool hands out, takes back and destroys objects made from scene templates.
 * Each test builds its own HostFixture first, because the template file is written to that
 * fixture's content and the spawned objects live in its world. Spawn creates a numbered object
 * when the template's pool has none to give, Despawn puts it back, and the next Spawn takes the
 * one returned last. Pools are looked up by template in the pools dictionary.
 */
using Kx.Engine;

namespace Kx.Host.Tests;

public class PoolTests
{
    /// <summary>
    /// Writes a template with a single object named Hit and loads it. The names expected in the
    /// tests come from it: Hit_00 for the first object, Hit_pool for the container.
    /// </summary>
    private static SceneTemplate Hit(HostFixture f)
    {
        f.WriteContent("templates/Hit.json", "{ \"objects\": [ { \"name\": \"Hit\" } ] }");
        return SceneTemplate.Load("templates/Hit.json");
    }

    /// <summary>
    /// Nothing is despawned in the loop, so each Spawn has to create an object, and the number is
    /// one less than the count: the 10th is Hit_09, the 11th Hit_10.
    /// </summary>
    [Theory]
    [InlineData(1, "Hit_00")]
    [InlineData(10, "Hit_09")]
    [InlineData(11, "Hit_10")]
    public void NewObjectsAreNumberedFromZeroWithTwoDigitsBelowTen(int count, string expected)
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SceneObject last = null!;
        for (int i = 0; i < count; i++)
        {
            last = SmartPool.Instance!.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        }

        Assert.Equal(expected, last.name);
    }

    [Fact]
    public void SpawnAfterDespawnReusesTheObjectActiveAtTheNewPlace()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var first = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(first);
        var again = pool.Spawn("fx", hit, new Vector3(1, 2, 3), Quaternion.identity);
        // One tuple checks three things: the same instance came back, it was switched on again,
        // and it stands at the position of the second Spawn, not of the first.
        Assert.Equal((true, true, new Vector3(1, 2, 3)), (ReferenceEquals(first, again), again.activeSelf, again.transform.position));
    }

    [Fact]
    public void TheObjectReturnedLastIsReusedFirst()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var a = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        var b = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(a);
        pool.Despawn(b);
        // The pool works as a stack: a goes in, then b, so b comes out first.
        Assert.Same(b, pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity));
    }

    [Fact]
    public void AnObjectDestroyedWhilePooledIsSkippedAndANewOneIsMade()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var first = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(first);
        // The object is destroyed behind the pool's back, while the pool still counts it as
        // returned. Spawn has to notice this, and the new object takes the next number, 01, since
        // numbers are not given out again.
        first.DestroyNow();
        Assert.Equal("Hit_01", pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity).name);
    }

    [Fact]
    public void ATemplateCarryingPoolIdentifyIsAcceptedWithAnInformationLine()
    {
        using var f = new HostFixture();
        f.WriteContent("templates/Marked.json", "{ \"objects\": [ { \"name\": \"Marked\", \"components\": [ { \"type\": \"PoolIdentify\" } ] } ] }");
        var marked = SceneTemplate.Load("templates/Marked.json");
        var obj = SmartPool.Instance!.Spawn("fx", marked, Vector3.zero, Quaternion.identity);
        // The component that came with the template must end up pointing at the template's own
        // pool. The log line carries the name Marked_00, so the object has its number by the time
        // the line is written.
        Assert.Equal((SmartPool.Instance.pools![marked], 1),
            (obj.Get<PoolIdentify>()!.pool, f.Count(LogLevel.Info, "PoolIdentify exist in object: Marked_00")));
    }

    [Fact]
    public void DespawnOfAnObjectNoPoolMadeDestroysItWithAWarning()
    {
        using var f = new HostFixture();
        f.AddRoot();
        // Built directly and not by Spawn, so no pool knows it. The test reads IsGone with no
        // frame in between, so Despawn must destroy it at once.
        var stray = new SceneObject("Stray");
        SmartPool.Instance!.Despawn(stray);
        Assert.Equal((true, 1), (stray.IsGone, f.Count(LogLevel.Warning, "[WARNING]: Stray is not exist pool. It will be destroyed")));
    }

    [Fact]
    public void ReturnPoolSwitchesOffOnlyTheActiveObjects()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var a = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        var b = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(a);
        // Here a is already in the pool, so only b is added, on top of it. The two spawns that
        // follow therefore give b and then a.
        pool.ReturnPool(hit);
        var reused = new[] { pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity), pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity) };
        Assert.Equal([b, a], reused);
    }

    [Fact]
    public void ReturnPoolOfATemplateWithoutPoolDoesNothing()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SmartPool.Instance!.ReturnPool(hit);
        // The dictionary must hold no pool for the template, which shows that ReturnPool does not
        // create one as a side effect.
        Assert.Null(SmartPool.Instance.pools!.GetValueOrDefault(hit));
    }

    [Fact]
    public void InitCreatesNoObject()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SmartPool.Instance!.Init("fx", hit, 5);
        // The prefix with the digit matches Hit_00 to Hit_09 but not the container Hit_pool, which
        // may exist after Init.
        Assert.DoesNotContain(f.World.Objects, o => o.name.StartsWith("Hit_0", StringComparison.Ordinal));
    }

    [Fact]
    public void ObjectsHangUnderTheContainerBelowThePool()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var obj = SmartPool.Instance!.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        Assert.Equal("/[singleton]Kx.Host.SmartPool/Hit_pool/Hit_00", obj.transform.Path);
    }

    [Fact]
    public void AfterDestroyAllThePoolIsGone()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SmartPool.Instance!.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        // The pool is kept in a local so that it can still be questioned after DestroyAll.
        var pool = SmartPool.Instance.pools![hit];
        pool.DestroyAll();
        Assert.False(pool.CheckPoolExist());
    }
}
