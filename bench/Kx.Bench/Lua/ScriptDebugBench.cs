using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Bridge;
using Kx.Host.Core;
using Kx.Host.Debugging;

namespace Kx.Bench.Lua;

/// <summary>
/// What the script debugger and profiler cost a frame of the demo battle (headless, autoplay, after 600 frames of
/// warm-up; one <see cref="World.Step"/> per operation): no debugger (the baseline); the debug adapter listening on
/// 127.0.0.1 with an editor attached over a real socket and a breakpoint in Main.lua, whose update hook runs every
/// frame but not the breakpoint's line; the profiler sampling at its default rate.
/// </summary>
[MemoryDiagnoser]
public class ScriptDebugBench
{
    /// <summary>The frames' backend: headless (every frame's work is the game's own: the strictest ratio).</summary>
    protected virtual IBackend NewBackend() => new HeadlessBackend(1280, 720, 1.0 / 60);

    private const int Frames = 60;
    private World world = null!;
    private ScriptState env = null!;
    private string dir = "";
    private ScriptDebugger? debugger;
    private DebugServer? server;
    private TcpClient? editor;
    private Thread? drain;
    private ScriptProfiler? profiler;
    private int stops;
    private Action<string, string>? send;

    private void StartBattle()
    {
        dir = Directory.CreateTempSubdirectory("kxhost-bench-debug-").FullName;
        world = HostApp.CreateWorld(NewBackend(), new WorldOptions { PersistentDataPath = dir, VSync = false, TargetFps = 0 });
        world.App.SetSetting("autoplay", "1");
        env = KxMgr.Ins!.luaMgr!.Env;
    }

    private void WarmUp()
    {
        for (int i = 0; i < 600; i++)
        {
            world.Step();
        }
    }

    [GlobalSetup(Target = nameof(NoDebugger))]
    public void SetupPlain()
    {
        StartBattle();
        WarmUp();
    }

    [GlobalSetup(Target = nameof(DebuggerWithBreakpointsElsewhere))]
    public void SetupDebugger()
    {
        StartBattle();
        debugger = new ScriptDebugger();
        ScriptDebugger.Current = debugger;
        debugger.Attach(env, new ScriptSources(BuiltIn.Root, null, null));
        env.Hooks = new ScriptHooks { Debugger = debugger };
        KxMgr.Ins!.sceneObject.Add<DebugPump>();
        server = new DebugServer(debugger, 0);
        editor = new TcpClient();
        editor.Connect("127.0.0.1", server.Port);
        var stream = editor.GetStream();
        var main = BuiltIn.FullPath("lua/client/core/main/Main.lua");
        // A line of the game-server message handler: it never runs here (no server), the file's update hook does.
        int line = Array.FindIndex(File.ReadAllLines(main), l => l.Contains("local buffer = message.buffer", StringComparison.Ordinal)) + 1;
        int seq = 0;
        var gate = new Lock();
        void Send(string command, string arguments)
        {
            lock (gate)
            {
                var body = Encoding.UTF8.GetBytes(
                    $"{{\"seq\":{++seq},\"type\":\"request\",\"command\":\"{command}\",\"arguments\":{arguments}}}");
                DapFrameWriter.Write(stream, body);
            }
        }

        send = Send;
        Send("initialize", "{\"adapterID\":\"bench\"}");
        Send("attach", $"{{\"token\":\"{server.Token}\"}}");
        Send("setBreakpoints", $"{{\"source\":{{\"path\":\"{main}\"}},\"breakpoints\":[{{\"line\":{line}}}]}}");
        Send("configurationDone", "{}");
        // The editor reads everything it is sent (the game's log lines among it), as an editor does, and lets the game
        // go on should it stop (it must not: the breakpoint's line does not run).
        drain = new Thread(() =>
        {
            var reader = new DapFrameReader(stream);
            try
            {
                while (reader.Read() is { } body)
                {
                    if (Encoding.UTF8.GetString(body).Contains("\"event\":\"stopped\"", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref stops);
                        Send("continue", "{\"threadId\":1}");
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or DapProtocolException)
            {
                // closed by the cleanup
            }
        })
        { IsBackground = true };
        drain.Start();
        WarmUp();
        if (debugger.FrontEnd is null)
        {
            throw new InvalidOperationException("the bench's editor did not attach");
        }
    }

    [GlobalSetup(Target = nameof(Profiler))]
    public void SetupProfiler()
    {
        StartBattle();
        profiler = new ScriptProfiler();
        profiler.State = env;
        env.Hooks = new ScriptHooks { Profiler = profiler };
        WarmUp();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "a battle frame, no debugger")]
    public void NoDebugger() => Step();

    [Benchmark(OperationsPerInvoke = Frames, Description = "a battle frame, editor attached, breakpoint in another file")]
    public void DebuggerWithBreakpointsElsewhere() => Step();

    [Benchmark(OperationsPerInvoke = Frames, Description = "a battle frame, profiler at 1,000 samples/s")]
    public void Profiler() => Step();

    private void Step()
    {
        for (int i = 0; i < Frames; i++)
        {
            world.Step();
        }
    }

    /// <summary>
    /// The same world's frames with the debugger's or profiler's hooks on and off in turn (ABBA blocks of 300 frames,
    /// 24 rounds), so a loaded machine's drift cancels out: the median ratio of the two, printed.
    /// </summary>
    private void Paired(string what, Action on, Action off)
    {
        var ratios = new List<double>();
        var clock = new System.Diagnostics.Stopwatch();
        // The benchmark smoke test (tests/Kx.Bench.Tests) only checks that this runs: one short round.
        bool smoke = Environment.GetEnvironmentVariable("KXHOST_BENCH_SMOKE") == "1";
        int rounds = smoke ? 1 : 24, frames = smoke ? 5 : 300;
        double Block(bool hooked)
        {
            (hooked ? on : off)();
            clock.Restart();
            for (int i = 0; i < frames; i++)
            {
                world.Step();
            }

            return clock.Elapsed.TotalMilliseconds;
        }

        for (int round = 0; round < rounds; round++)
        {
            bool first = round % 2 == 0;
            double a = Block(first), b = Block(!first);
            ratios.Add(first ? a / b : b / a);
        }

        ratios.Sort();
        Console.WriteLine($"// paired {what}: median {ratios[ratios.Count / 2]:0.000}x of the frame without "
            + $"(quartiles {ratios[ratios.Count / 4]:0.000}-{ratios[3 * ratios.Count / 4]:0.000}, "
            + $"{ratios.Count} rounds of 2 x 300 frames)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (debugger is not null)
        {
            Console.WriteLine($"// debugger: {stops} stops (0 expected)");
            var hooks = env.Hooks;
            Paired("debugger attached, breakpoint in Main.lua (its update hook runs every frame)", () => env.Hooks = hooks,
                () => env.Hooks = null);

            // The breakpoint moved to a file none of whose functions runs in the battle.
            var main = BuiltIn.FullPath("lua/client/core/main/Main.lua");
            var store = BuiltIn.FullPath("lua/client/store/StoreDemo.lua");
            send!("setBreakpoints", $"{{\"source\":{{\"path\":\"{main}\"}},\"breakpoints\":[]}}");
            send("setBreakpoints", $"{{\"source\":{{\"path\":\"{store}\"}},\"breakpoints\":[{{\"line\":10}}]}}");
            for (int i = 0; i < 60; i++)
            {
                world.Step();
            }

            Paired("debugger attached, breakpoint in StoreDemo.lua (not running)", () => env.Hooks = hooks, () => env.Hooks = null);
        }

        if (profiler is not null)
        {
            var hooks = env.Hooks;
            Paired("profiler", () =>
            {
                profiler.State = env;
                env.Hooks = hooks;
            }, () =>
            {
                profiler.State = null;
                env.Hooks = null;
            });
            Console.WriteLine($"// profiler: {profiler.SampleCount} samples in {profiler.Seconds:0.0} s");
        }

        env.Hooks = null;
        profiler?.Dispose();
        editor?.Dispose();
        server?.Dispose();
        debugger?.Dispose();
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>
/// <see cref="ScriptDebugBench"/> in a real window (Raylib, 1280×720, uncapped, no vertical sync; under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>, Mesa's software rasteriser): a frame as the player's machine runs it.
/// </summary>
public class ScriptDebugWindowBench : ScriptDebugBench
{
    protected override IBackend NewBackend() => new Kx.Engine.Backends.RaylibWindow.RaylibBackend();
}
