using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Xunit.Abstractions;

namespace Kx.Host.Tests.BattleFx;

/// <summary>
/// The demo battle played headless for many frames: after full Lua and .NET collections the managed heap and the Lua
/// heap stay flat (destroyed heroes, effects and their Lua callbacks are not kept by the bridge): 200,000 frames,
/// measured at 20,000 and at the end (about 40 s; KXHOST_SOAK_FRAMES sets another length).
/// </summary>
// Measures the process's managed heap: allocations of tests running beside it would count too.
[Collection(ProcessWide.Name)]
public sealed class DemoBattleSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Playing_the_demo_battle_for_many_frames_does_not_grow_the_heaps()
    {
        int last = int.TryParse(Environment.GetEnvironmentVariable("KXHOST_SOAK_FRAMES"), out var n) && n > 0 ? n : 200_000;
        int first = Math.Max(last / 10, 4_000);
        using var folder = new TempFolder("kxhost-soak");
        var backend = new HeadlessBackend(1280, 720, 1.0 / 60);
        var world = HostApp.CreateWorld(backend, new WorldOptions { PersistentDataPath = folder["persistent"] });
        try
        {
            world.App.SetSetting("autoplay", "1");
            (long Managed, long Lua) at = default;
            for (int frame = 1; frame <= last; frame++)
            {
                world.Step();
                if (frame == first)
                {
                    at = Heaps();
                }
            }

            var end = Heaps();
            output.WriteLine($"frames {first}: managed {at.Managed} B, Lua {at.Lua} B; "
                + $"frames {last}: managed {end.Managed} B, Lua {end.Lua} B");
            var turns = Convert.ToInt32(KxMgr.Ins!.luaMgr!.Env.DoString("return DemoBattle.Turns()")[0]);
            output.WriteLine($"turns {turns}");
            // The headless run is deterministic: one turn per about 108.7 frames (1,840 in 200,000). The counts that varied
            // (946 to 1,050) were the battle's routine dying on a transform that read "destroyed": a userdata made while the
            // old userdata of its handle awaited finalization, whose finalizer the new one's allocation ran, freeing the handle.
            Assert.True(turns >= last / 110 && turns <= last / 107, $"{turns} turns in {last} frames");
            Assert.True(end.Managed - at.Managed < 1 << 20 && end.Lua - at.Lua < 1 << 20,
                $"managed heap {at.Managed} -> {end.Managed} bytes, Lua heap {at.Lua} -> {end.Lua} bytes, frames {first} to {last}");
        }
        finally
        {
            world.Dispose();
        }
    }

    private static (long Managed, long Lua) Heaps()
    {
        var env = KxMgr.Ins!.luaMgr!.Env;
        for (int i = 0; i < 3; i++)
        {
            env.ReleaseDestroyed();
            env.DoString("collectgarbage() collectgarbage()");
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return (GC.GetTotalMemory(forceFullCollection: true), env.HeapBytes);
    }
}
