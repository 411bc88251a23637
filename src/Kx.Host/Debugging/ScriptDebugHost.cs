using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Bridge;
using Kx.Host.Core;
using Kx.Host.DevLoop;
using Kx.Host.Util;

namespace Kx.Host.Debugging;

/// <summary>
/// The process's script debugger and profiler, across the game's launches: the app starts them from its command line
/// (--debug, kxhost debug-adapter, --profile), attaches them to each new world's script state
/// (<see cref="Attach"/>) and detaches them when the world ends, so a relaunch on save keeps the editor's session and
/// its breakpoints, and a profile goes on. Nothing here runs, and no hook is installed, unless one of them was asked
/// for. Main thread, but for the sampler and the editor's connection threads.
/// </summary>
public static class ScriptDebugHost
{
    private static readonly ScriptHooks Hooks = new();
    private static ScriptDebugger? debugger;
    private static DebugServer? server;
    private static DebugSession? stdio;
    private static ScriptProfiler? profiler;
    private static string? profileFile;
    private static ScriptState? state;
    private static World? world;
    private static ScriptSources? sources;
    private static int launches;

    /// <summary>Seconds an editor that started kxhost debug-adapter has to send its launch request.</summary>
    public static readonly TimeSpan LaunchTimeout = TimeSpan.FromMinutes(2);

    internal static ScriptDebugger? Debugger => debugger;

    internal static ScriptProfiler? Profiler => profiler;

    /// <summary>The editor's session, if one is attached now.</summary>
    internal static DebugSession? Session => stdio ?? server?.Session;

    private static ScriptDebugger EnsureDebugger()
    {
        if (debugger is null)
        {
            debugger = new ScriptDebugger();
            ScriptDebugger.Current = debugger;
            Hooks.Debugger = debugger;
        }

        return debugger;
    }

    /// <summary>--debug [PORT]: the debug adapter on 127.0.0.1 (port 0: one the system picks).</summary>
    public static DebugServer Listen(int port)
    {
        server = new DebugServer(EnsureDebugger(), port);
        return server;
    }

    /// <summary>
    /// kxhost debug-adapter: the protocol on the given streams (the editor's pipe). Waits for the editor's launch
    /// request and answers it with what <paramref name="launch"/> says (null: the game starts); the launch arguments,
    /// or null when the editor did not launch within <see cref="LaunchTimeout"/> or went away.
    /// </summary>
    public static string[]? ServeEditor(Stream input, Stream output, Func<string[], string?> launch)
    {
        var launched = new TaskCompletionSource<string[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connection = new DapConnection(input, output);
        stdio = new DebugSession(connection, EnsureDebugger(), token: null, launch: a =>
        {
            var problem = launch(a.Args ?? []);
            if (problem is null)
            {
                launched.TrySetResult(a.Args ?? []);
            }

            return problem;
        });
        stdio.Ended += () => launched.TrySetResult(null);
        stdio.TerminateRequested += () => world?.Quit();
        stdio.Start();
        return launched.Task.Wait(LaunchTimeout) ? launched.Task.Result : null;
    }

    /// <summary>--profile FILE: samples the scripts from the first frame on; written when the game ends.</summary>
    public static void Profile(string file)
    {
        profileFile = file;
        StartProfiler();
    }

    /// <summary>Whether anything is to be attached to the game's script states.</summary>
    public static bool Enabled => debugger is not null || profiler is not null;

    /// <summary>
    /// A world was created (its root manager and script state exist): the debugger and profiler follow its state, and
    /// a pump on its root object runs the editor's requests between frames. The profiler overlay (F4 in test mode)
    /// is added either way.
    /// </summary>
    public static void Attach(World newWorld)
    {
        world = newWorld;
        if (newWorld.Get<KxMgr>() is not { } mgr)
        {
            return;
        }

        if (mgr.sceneObject.Get<ProfilerOverlay>() is null)
        {
            mgr.sceneObject.Add<ProfilerOverlay>();
        }

        if (mgr.luaMgr?.Env is not { } env)
        {
            return;
        }

        var watch = DevSession.Current;
        sources = new ScriptSources(BuiltIn.Root, Path.Combine(newWorld.App.PersistentDataPath, GameUtils.PrivateFolderName),
            watch?.Folder, watch?.IsBuiltIn ?? false);
        state = env;
        if (debugger is not null)
        {
            debugger.KeepResponsive = newWorld.Backend.KeepResponsive;
            debugger.Attach(env, sources);
            mgr.sceneObject.Add<DebugPump>();
            if (++launches > 1)
            {
                Session?.Output("console", "kxhost: the game was relaunched; breakpoints kept\n");
            }
        }

        if (profiler is not null)
        {
            profiler.State = env;
        }

        if (Enabled)
        {
            env.Hooks = Hooks;
        }
    }

    /// <summary>The world's run has ended (its state may be closed already): nothing follows it any more.</summary>
    public static void Detach()
    {
        if (state is { IsDisposed: false } s)
        {
            s.Hooks = null;
        }

        debugger?.Detach();
        if (profiler is not null)
        {
            profiler.State = null;
        }

        state = null;
        world = null;
    }

    /// <summary>
    /// --debug-wait: holds the game before its first script call until an editor has attached and sent its
    /// configuration, keeping the window responsive; false when <paramref name="stop"/> said to stop waiting first.
    /// </summary>
    public static bool WaitForEditor(World w, Func<bool> stop)
    {
        Log.Info("--debug-wait: the game waits for an editor to attach");
        while (Session is not { IsConfigured: true })
        {
            if (stop())
            {
                return false;
            }

            w.Backend.KeepResponsive();
            using var tick = new ManualResetEventSlim();
            tick.Wait(15);
        }

        debugger?.ApplyPending(); // the editor's error filters are in place before the first script call
        return true;
    }

    /// <summary>Main thread, once a frame (<see cref="DebugPump"/>).</summary>
    internal static void PumpFrame() => debugger?.PumpFrame();

    /// <summary>The game has ended: a profile is written (what was written is returned, or null), the editor is told.</summary>
    public static string? End(int exitCode)
    {
        string? written = profileFile is not null && profiler is not null ? StopProfile(profileFile) : null;

        Session?.GameEnded(exitCode);
        server?.Dispose();
        if (stdio is { } s)
        {
            s.Close();
        }

        return written;
    }

    // ---- the profile the console starts and stops --------------------------------------------------------------

    /// <summary>Starts sampling (if it is not already); the profiler.</summary>
    internal static ScriptProfiler StartProfiler()
    {
        if (profiler is not null)
        {
            return profiler;
        }

        profiler = new ScriptProfiler();
        Hooks.Profiler = profiler;
        if (state is { IsDisposed: false } s)
        {
            profiler.State = s;
            s.Hooks = Hooks;
        }

        return profiler;
    }

    /// <summary>Stops sampling without writing (the overlay's own profile).</summary>
    internal static void DropProfile()
    {
        if (profiler is not { } p)
        {
            return;
        }

        profiler = null;
        Hooks.Profiler = null;
        p.Dispose();
        if (state is { IsDisposed: false } s)
        {
            s.Hooks = debugger is null ? null : Hooks;
            s.RehookAll();
        }
    }

    /// <summary>Whether a profile is being taken.</summary>
    internal static bool Profiling => profiler is not null;

    /// <summary>Stops sampling and writes the profile to <paramref name="file"/> (.folded and .speedscope.json); what was
    /// written.</summary>
    internal static string StopProfile(string? file)
    {
        if (profiler is not { } p)
        {
            return "no profile is being taken";
        }

        profiler = null;
        Hooks.Profiler = null;
        p.Dispose();
        if (state is { IsDisposed: false } s)
        {
            s.Hooks = debugger is null ? null : Hooks;
            s.RehookAll();
        }

        file ??= Path.Combine(world?.App.EnsurePersistentFolder() ?? Path.GetTempPath(), "profiles",
            "profile-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        var (folded, speedscope) = p.Write(file, sources);
        return $"profile: {p.SampleCount} samples over {p.Seconds:0.0} s: {folded}, {speedscope}";
    }
}

/// <summary>Runs the debugger's queued requests once a frame, on the main thread, between script calls.</summary>
internal sealed class DebugPump : Behaviour
{
    protected override void OnUpdate() => ScriptDebugHost.PumpFrame();
}
