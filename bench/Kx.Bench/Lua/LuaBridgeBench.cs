using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Host;

namespace Kx.Bench.Lua;

/// <summary>
/// The script bridge's two directions against raw KeraLua in the same run: a host method called from a Lua loop
/// (through the sandboxed bridge vs a raw C function), and a Lua callback called from the host (a hook delegate vs
/// a raw pcall). Each benchmark does <see cref="Calls"/> calls.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class LuaBridgeBench
{
    private const int Calls = 1000;
    private World world = null!;
    private KxMgr mgr = null!;
    private ScriptState env = null!;
    private ScriptFunction hostLoop = null!;
    private KeraLua.Lua raw = null!;
    private KeraLua.LuaFunction rawAdd = null!;
    private string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("kxhost-bench-").FullName;
        world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = dir });
        mgr = new SceneObject("KxRoot").Add<KxMgr>();
        env = mgr.luaMgr!.Env;
        env.DoString("""
            hits = 0
            kxHost.onUpdate = function() hits = hits + 1 end
            function hostLoop(n) local p = 0 for i = 1, n do p = GameUtils.FormatToSlashPath('/a') end return p end
            """, "bench");
        hostLoop = env.GetFunction("hostLoop")!;

        raw = new KeraLua.Lua();
        rawAdd = state => { var s = KeraLua.Lua.FromIntPtr(state); s.PushString("/a"); return 1; };
        raw.Register("hostcall", rawAdd);
        raw.DoString("function rawLoop(n) local p = 0 for i = 1, n do p = hostcall('/a') end return p end function cb() hits = (" +
            "hits or 0) + 1 end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        raw.Close();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua: Lua calls C function")]
    [BenchmarkCategory("LuaCallsHost")]
    public void RawLuaCallsHost()
    {
        raw.GetGlobal("rawLoop");
        raw.PushInteger(Calls);
        raw.PCall(1, 1, 0);
        raw.Pop(1);
    }

    [Benchmark(Description = "bridge: Lua calls GameUtils method")]
    [BenchmarkCategory("LuaCallsHost")]
    public object?[] BridgeLuaCallsHost() => hostLoop.Call(Calls);

    [Benchmark(Baseline = true, Description = "raw KeraLua: host calls Lua function")]
    [BenchmarkCategory("HostCallsLua")]
    public void RawHostCallsLua()
    {
        for (int i = 0; i < Calls; i++)
        {
            raw.GetGlobal("cb");
            raw.PCall(0, 0, 0);
        }
    }

    [Benchmark(Description = "bridge: host calls onUpdate hook")]
    [BenchmarkCategory("HostCallsLua")]
    public void BridgeHostCallsLua()
    {
        var hook = mgr.onUpdate!;
        for (int i = 0; i < Calls; i++)
        {
            hook();
        }
    }
}
