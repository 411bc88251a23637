using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Bridge;
using Kx.Host.Core;

namespace Kx.Bench.Lua;

/// <summary>
/// The demo battle played headless (autoplay, 60 frames per second of battle time), after 600 frames of warm-up: one
/// <see cref="World.Step"/> per operation, the scripts' hooks, routines and callbacks included. The cleanup prints the
/// part of the frame spent in script calls (the time of every call from the host into Lua, host members they call
/// included) as "script time per frame".
/// </summary>
[MemoryDiagnoser]
public class DemoBattleFrameBench
{
    private const int Frames = 60;
    private World world = null!;
    private ScriptState env = null!;
    private string dir = "";
    private long stepped;
    private readonly System.Diagnostics.Stopwatch clock = new();

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("kxhost-bench-battle-").FullName;
        world = HostApp.CreateWorld(new HeadlessBackend(1280, 720, 1.0 / 60), new WorldOptions { PersistentDataPath = dir });
        world.App.SetSetting("autoplay", "1");
        for (int i = 0; i < 600; i++)
        {
            world.Step();
        }

        env = KxMgr.Ins!.luaMgr!.Env;
        env.MeasureCallTime = true;
        // The baseline's world in a flow of its own (one world per flow); its frames make it current while they run.
        // (A thread of its own: a task could run inline, in this flow.)
        using (ExecutionContext.SuppressFlow())
        {
            var maker = new Thread(() => empty = new World(new HeadlessBackend(1280, 720, 1.0 / 60),
                new WorldOptions { PersistentDataPath = dir }));
            maker.Start();
            maker.Join();
        }
    }

    private World empty = null!;

    /// <summary>The baseline: a frame of an empty headless world, what the engine costs before any script or object.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "a frame of an empty world (World.Step, headless)")]
    public void EmptyFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            empty.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "a frame of the demo battle (World.Step, headless)")]
    public void Frame()
    {
        clock.Start();
        for (int i = 0; i < Frames; i++)
        {
            world.Step();
        }

        clock.Stop();
        stepped += Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double script = env.CallTime.TotalMilliseconds / stepped;
        double frame = clock.Elapsed.TotalMilliseconds / stepped;
        Console.WriteLine($"// script time per frame: {script * 1000:0.0} µs of {frame * 1000:0.0} µs ({script / frame:P0}), "
            + $"{(double)env.MeasuredCalls / stepped:0.0} calls from the host per frame, {stepped} frames");
        empty.Dispose();
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
