using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

public class PoolTests
{
    private static SceneTemplate Hit(HostFixture f)
    {
        f.WriteContent("templates/Hit.json", "{ \"objects\": [ { \"name\": \"Hit\" } ] }");
        return SceneTemplate.Load("templates/Hit.json");
    }

    [Theory]
    [InlineData(1, "Hit_00")]
    [InlineData(10, "Hit_09")]
    [InlineData(11, "Hit_10")]
    public void New_objects_are_numbered_from_zero_with_two_digits_below_ten(int count, string expected)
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
    public void Spawn_after_despawn_reuses_the_object_active_at_the_new_place()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var first = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(first);
        var again = pool.Spawn("fx", hit, new Vector3(1, 2, 3), Quaternion.identity);
        Assert.Equal((true, true, new Vector3(1, 2, 3)), (ReferenceEquals(first, again), again.activeSelf, again.transform.position));
    }

    [Fact]
    public void The_object_returned_last_is_reused_first()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var a = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        var b = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(a);
        pool.Despawn(b);
        Assert.Same(b, pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity));
    }

    [Fact]
    public void An_object_destroyed_while_pooled_is_skipped_and_a_new_one_is_made()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var first = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(first);
        first.DestroyNow();
        Assert.Equal("Hit_01", pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity).name);
    }

    [Fact]
    public void A_template_carrying_pool_identify_is_accepted_with_an_information_line()
    {
        using var f = new HostFixture();
        f.WriteContent("templates/Marked.json",
            "{ \"objects\": [ { \"name\": \"Marked\", \"components\": [ { \"type\": \"PoolIdentify\" } ] } ] }");
        var marked = SceneTemplate.Load("templates/Marked.json");
        var obj = SmartPool.Instance!.Spawn("fx", marked, Vector3.zero, Quaternion.identity);
        Assert.Equal((SmartPool.Instance.pools![marked], 1),
            (obj.Get<PoolIdentify>()!.pool, f.Count(LogLevel.Info, "PoolIdentify exist in object: Marked_00")));
    }

    [Fact]
    public void Despawn_of_an_object_no_pool_made_destroys_it_with_a_warning()
    {
        using var f = new HostFixture();
        f.AddRoot();
        var stray = new SceneObject("Stray");
        SmartPool.Instance!.Despawn(stray);
        Assert.Equal((true, 1), (stray.IsGone, f.Count(LogLevel.Warning, "[WARNING]: Stray is not exist pool. It will be destroyed")));
    }

    [Fact]
    public void Return_pool_switches_off_only_the_active_objects()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var pool = SmartPool.Instance!;
        var a = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        var b = pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        pool.Despawn(a);
        pool.ReturnPool(hit);
        var reused = new[] { pool.Spawn("fx", hit, Vector3.zero, Quaternion.identity), pool.Spawn("fx", hit, Vector3.zero,
            Quaternion.identity) };
        Assert.Equal([b, a], reused);
    }

    [Fact]
    public void Return_pool_of_a_template_without_pool_does_nothing()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SmartPool.Instance!.ReturnPool(hit);
        Assert.Null(SmartPool.Instance.pools!.GetValueOrDefault(hit));
    }

    [Fact]
    public void Init_creates_no_object()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SmartPool.Instance!.Init("fx", hit, 5);
        Assert.DoesNotContain(f.World.Objects, o => o.name.StartsWith("Hit_0", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_hang_under_the_container_below_the_pool()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        var obj = SmartPool.Instance!.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        Assert.Equal("/[singleton]Kx.Host.Util.SmartPool/Hit_pool/Hit_00", obj.transform.Path);
    }

    [Fact]
    public void After_destroy_all_the_pool_is_gone()
    {
        using var f = new HostFixture();
        var hit = Hit(f);
        SmartPool.Instance!.Spawn("fx", hit, Vector3.zero, Quaternion.identity);
        var pool = SmartPool.Instance.pools![hit];
        pool.DestroyAll();
        Assert.False(pool.CheckPoolExist());
    }
}
