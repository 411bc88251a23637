using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Bridge;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Bench.Lua;

/// <summary>
/// The script bridge's generated bindings against raw KeraLua C functions doing the same work in the same run: a
/// host method called from a Lua loop (the raw function reads the argument, calls the same method and pushes the
/// result), for a member taking and returning numbers and for one taking and returning a string; the number member
/// also against a raw method on a userdata (the receiver looked up and checked as well); and a Lua callback called
/// from the host (a hook delegate vs a raw pcall of a global, and vs the fair raw host, which keeps the callback as a
/// registry reference and calls it with lua_rawgeti + lua_pcall). Each benchmark does <see cref="Calls"/> calls.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class LuaBridgeBench
{
    private const int Calls = 1000;
    private World world = null!;
    private KxMgr mgr = null!;
    private ScriptState env = null!;
    private ScriptFunction numberLoop = null!;
    private ScriptFunction textLoop = null!;
    private KeraLua.Lua raw = null!;
    private KeraLua.LuaFunction rawEvaluate = null!;
    private KeraLua.LuaFunction rawSlashPath = null!;
    private KeraLua.LuaFunction rawMethod = null!;
    private GCHandle curveHandle;
    private int rawCallback;
    private readonly AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 10);
    private string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("kxhost-bench-").FullName;
        world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = dir });
        mgr = new SceneObject("KxRoot").Add<KxMgr>();
        env = mgr.luaMgr!.Env;
        env["benchCurve"] = curve;
        env.DoString("""
            hits = 0
            kxHost.onUpdate = function() hits = hits + 1 end
            function numberLoop(n) local c, p = benchCurve, 0 for i = 1, n do p = c:Evaluate(0.5) end return p end
            function textLoop(n) local p = 0 for i = 1, n do p = GameUtils.FormatToSlashPath('/a') end return p end
            """, "bench");
        numberLoop = env.GetFunction("numberLoop")!;
        textLoop = env.GetFunction("textLoop")!;

        raw = new KeraLua.Lua();
        rawEvaluate = state =>
        {
            var s = KeraLua.Lua.FromIntPtr(state);
            s.PushNumber(curve.Evaluate((float)s.ToNumber(1)));
            return 1;
        };
        rawSlashPath = state =>
        {
            var s = KeraLua.Lua.FromIntPtr(state);
            s.PushString(GameUtils.FormatToSlashPath(s.ToString(1)));
            return 1;
        };
        raw.Register("evaluate", rawEvaluate);
        raw.Register("slashPath", rawSlashPath);
        // The same member as a raw method: the curve in a userdata (a GCHandle), the method in its metatable's
        // __index table, the object fetched from the receiver and checked before the call.
        rawMethod = state =>
        {
            var s = KeraLua.Lua.FromIntPtr(state);
            var ud = s.ToUserData(1);
            var target = ud == 0 ? null : GCHandle.FromIntPtr(Marshal.ReadIntPtr(ud)).Target as AnimationCurve;
            if (target is null)
            {
                return 0;
            }

            s.PushNumber(target.Evaluate((float)s.ToNumber(2)));
            return 1;
        };
        curveHandle = GCHandle.Alloc(curve);
        Marshal.WriteIntPtr(raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(curveHandle));
        raw.NewTable();
        raw.NewTable();
        raw.PushCFunction(rawMethod);
        raw.SetField(-2, "Evaluate");
        raw.SetField(-2, "__index");
        raw.SetMetaTable(-2);
        raw.SetGlobal("rawCurve");
        raw.DoString("""
            function numberLoop(n) local p = 0 for i = 1, n do p = evaluate(0.5) end return p end
            function textLoop(n) local p = 0 for i = 1, n do p = slashPath('/a') end return p end
            function methodLoop(n) local c, p = rawCurve, 0 for i = 1, n do p = c:Evaluate(0.5) end return p end
            function cb() hits = (hits or 0) + 1 end
            """);
        raw.GetGlobal("cb");
        rawCallback = raw.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        raw.Close();
        curveHandle.Free();
        Directory.Delete(dir, recursive: true);
    }

    private void RawLoop(string name)
    {
        raw.GetGlobal(name);
        raw.PushInteger(Calls);
        raw.PCall(1, 1, 0);
        raw.Pop(1);
    }

    private static void BridgeLoop(ScriptFunction loop)
    {
        var l = loop.Begin(out int top);
        KeraLua.Lua.FromIntPtr(l).PushInteger(Calls);
        loop.Invoke(l, 1, 1);
        loop.End(l, top);
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua: Lua calls curve.Evaluate(number)")]
    [BenchmarkCategory("NumberMember")]
    public void RawNumberMember() => RawLoop("numberLoop");

    [Benchmark(Description = "generated binding: curve:Evaluate(number)")]
    [BenchmarkCategory("NumberMember")]
    public void BridgeNumberMember() => BridgeLoop(numberLoop);

    [Benchmark(Baseline = true, Description = "raw KeraLua method: rawCurve:Evaluate(number)")]
    [BenchmarkCategory("NumberMethod")]
    public void RawNumberMethod() => RawLoop("methodLoop");

    [Benchmark(Description = "generated binding (as a method): curve:Evaluate(number)")]
    [BenchmarkCategory("NumberMethod")]
    public void BridgeNumberMethod() => BridgeLoop(numberLoop);

    [Benchmark(Baseline = true, Description = "raw KeraLua: Lua calls GameUtils.FormatToSlashPath(string)")]
    [BenchmarkCategory("StringMember")]
    public void RawStringMember() => RawLoop("textLoop");

    [Benchmark(Description = "generated binding: GameUtils.FormatToSlashPath(string)")]
    [BenchmarkCategory("StringMember")]
    public void BridgeStringMember() => BridgeLoop(textLoop);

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

    [Benchmark(Description = "generated callback: host calls onUpdate hook")]
    [BenchmarkCategory("HostCallsLua")]
    public void BridgeHostCallsLua() => CallHook();

    [Benchmark(Baseline = true, Description = "raw KeraLua: host calls a registry reference (rawgeti + pcall)")]
    [BenchmarkCategory("HostCallsLuaRef")]
    public void RawHostCallsLuaRef()
    {
        for (int i = 0; i < Calls; i++)
        {
            raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawCallback);
            raw.PCall(0, 0, 0);
        }
    }

    [Benchmark(Description = "generated callback against the registry reference: host calls onUpdate hook")]
    [BenchmarkCategory("HostCallsLuaRef")]
    public void BridgeHostCallsLuaRef() => CallHook();

    private void CallHook()
    {
        var hook = mgr.onUpdate!;
        for (int i = 0; i < Calls; i++)
        {
            hook();
        }
    }
}
