using System.Runtime.CompilerServices;
using Kx.Host.BattleFx;
using Kx.Host.Bridge;

namespace Kx.Host.Tests.Bridge;

/// <summary>What the bridge holds of host objects: nothing of a destroyed one, nothing of a callback no one holds.</summary>
public class BridgeLifetimeTests
{
    [Fact]
    public void A_destroyed_object_is_released_with_the_lua_callbacks_it_held()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        var weak = MakeHero(env);
        env.DoString("hero.obj:Destroy()");
        f.Step();
        int released = env.ReleaseDestroyed();
        int before = env.LiveHandles;
        for (int i = 0; i < 3 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // The callback's reference goes at the next call into the state; the script's userdata answers "destroyed".
        env.DoString("ok, err = pcall(function() return hero.callback.callbackFinishAnimation end) hero = nil collectgarbage()");
        Assert.Equal((true, false, false, 0), (released >= 2, weak.IsAlive, (bool)env["ok"]!, env.PendingDrops));
        Assert.Contains("destroyed", (string)env["err"]!);
        Assert.True(env.LiveHandles < before, $"handles {before} -> {env.LiveHandles}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeHero(ScriptState env)
    {
        env.DoString("""
            hero = { obj = SceneObject('hero') }
            hero.callback = hero.obj:Add(typeof(AnimationCallback))
            hero.callback.callbackFinishAnimation = function() hero.finished = true end
            """);
        var callback = (AnimationCallback)env.DoString("return hero.callback")[0]!;
        callback.OnFinishAnimation();
        Assert.Equal(true, env.DoString("return hero.finished")[0]);
        return new WeakReference(callback);
    }

    [Fact]
    public void Objects_pushed_again_are_the_same_userdata_and_handles_go_when_lua_drops_them()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        env.DoString("collectgarbage()");
        int start = env.LiveHandles;
        env.DoString("same = kxHost.luaMgr == kxHost.luaMgr for i = 1, 5000 do local v = Vector3(i, 0, 0) end "
            + "collectgarbage() collectgarbage()");
        Assert.Equal((true, true), ((bool)env["same"]!, env.LiveHandles <= start + 2));
    }

    [Fact]
    public void An_object_pushed_again_while_its_old_userdata_awaits_finalization_stays_usable()
    {
        using var f = new HostFixture();
        using var env = new ScriptState(ScriptLimits.Unbounded);
        var probe = new Kx.Engine.Scene.SceneObject("probe");
        env["probe"] = probe;
        // One collector step at a time until the transform's dropped userdata has left the weak tables: it now waits for
        // its finalizer. The collector stays stopped, then runs again right before the next push, so the push's
        // allocation is the one whose collection step runs that finalizer.
        env.DoString("""
            local seen = setmetatable({}, { __mode = 'v' })
            collectgarbage('stop')
            collectgarbage('incremental', 200, 100, 1)
            seen[1] = probe.transform
            while seen[1] ~= nil do collectgarbage('step', 0) end
            collectgarbage('incremental', 200, 1000, 20)
            """);
        var l = env.L;
        int top = LuaApi.lua_gettop(l);
        KeraLua.Lua.FromIntPtr(l).GarbageCollector(KeraLua.LuaGC.Restart, 0);
        env.Push(l, probe.transform);
        var pushed = env.ObjectAt(l, -1);
        LuaApi.lua_settop(l, top);
        Assert.Same(probe.transform, pushed);
    }
}
