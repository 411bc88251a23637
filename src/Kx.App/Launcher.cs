using Kx.DemoServer;
using Kx.DemoServer.Publisher;
using Kx.DemoServer.Services;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Host.Core;
using Kx.Host.Debugging;
using Kx.Host.DevLoop;
using Kx.Host.Platform;
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;
using Kx.Host.UiTest;
using Kx.Services.Desktop;
using Kx.Services.Desktop.Store;

namespace Kx.App;

/// <summary>Builds the world for the chosen command and runs it until the window closes or the frame limit.</summary>
internal static class Launcher
{
    public static int Run(AppArguments a, WorldOptions options, Func<IBackend> backend)
    {
        switch (a.Command)
        {
            case "worker":
                return RunWorker(a);
            case UiTestBatch.Command:
                // The replay never opens a window: positions are screen pixels of the recorded size (--size).
                // It runs with the same embedded demo server and services as the window (--no-server: none).
                return UiTestBatch.Run(a.Tool!, a.TestName, new HeadlessBackend(a.Width, a.Height),
                    WithPlatformServices(options, GameWorld(a)), a.Workspace, Console.Out, Console.Error,
                    a.NoServer ? null : world => Embedded(world, a));
            case "tools" when a.Tool is not null:
                // Batch commands never open a window, whatever --headless says.
                return RunTool(a, options);
            case "tools":
                using (var world = ToolsApp.CreateWorld(backend(), options, a.Workspace, a.Seed))
                using (var services = a.NoServer ? null : StartDemoServices(world))
                {
                    OpenLogFile(world);
                    // The sample workspace's localization sheets come from the demo content service.
                    foreach (var (key, value) in services?.Settings ?? [])
                    {
                        world.App.SetSetting(key, value);
                    }

                    foreach (var (key, value) in a.Settings)
                    {
                        world.App.SetSetting(key, value);
                    }

                    if (a.Scene is not null)
                    {
                        world.Scenes.Load(a.Scene);
                    }

                    OpenUiTest(world, a);
                    QuitOnSignals.Attach(world);
                    using (QuitDeadline.Watch(world))
                    {
                        world.Run(a.Frames ?? int.MaxValue);
                    }
                    QuitOnSignals.Attach(null);
                    if (a.Screenshot is not null)
                    {
                        SaveScreenshot(world, a.Screenshot);
                    }
                    return ExitStatus.Of(world) ?? 0;
                }
            default:
                return Play(a, options, backend);
        }
    }

    /// <summary>
    /// The game: the demo server and services started once, then a world on the backend; when the world ends with a
    /// relaunch request (a saved script with --watch, R on the error page) a fresh world and script state start in
    /// the same window with the same launch settings.
    /// </summary>
    private static int Play(AppArguments a, WorldOptions options, Func<IBackend> backend)
    {
        WithPlatformServices(options, gameWorld: true);
        using var session = a.Watch is null ? null : new DevSession(a.Watch.Length == 0 ? null : a.Watch);
        using var server = a.NoServer ? null : StartDemoServer();
        RunningDemoServices? services = null;
        World? world = null;
        var window = backend();
        try
        {
            for (var launch = 0; ; launch++)
            {
                world = HostApp.CreateWorld(window, options);
                // The script debugger and profiler follow each launch's script state (a relaunch keeps the editor's session).
                ScriptDebugHost.Attach(world);
                if (launch == 0)
                {
                    services = a.NoServer ? null : StartDemoServices(world);
                    OpenLogFile(world);
                    if (session is not null)
                    {
                        Log.Info("--watch: relaunching when a Lua file in " + session.Folder + " is saved");
                    }
                }

                // Sounds play in the window; headless, or without a device, the output stays silent. The device is the
                // world's: it closes when the world ends and opens again for the next one.
                world.OpenAudio();
                Configure(world, a, server, services);
                if (a.Workspace is not null)
                {
                    UiTestScene.UseWorkspace(options, a.Workspace);
                }

                OpenUiTest(world, a);
                QuitOnSignals.Attach(world);
                if (launch == 0 && a.DebugWait && !ScriptDebugHost.WaitForEditor(world, () => world.QuitRequested))
                {
                    Log.Info("--debug-wait: stopped before an editor attached");
                }

                using (QuitDeadline.Watch(world))
                {
                    world.Run(a.Frames ?? int.MaxValue);
                }
                QuitOnSignals.Attach(null);
                ScriptDebugHost.Detach();

                if (Relaunch.Take())
                {
                    window = world.EndKeepingBackend();
                    continue;
                }

                if (a.Screenshot is not null)
                {
                    SaveScreenshot(world, a.Screenshot);
                }

                int code = ExitStatus.Of(world) ?? 0;
                world.Dispose();
                return code;
            }
        }
        finally
        {
            world?.Dispose(); // a run that failed still closes its window; an ended world ignores this
            services?.Dispose();
        }
    }

    /// <summary>The demo game server and services for one world, with their launch settings applied (a headless replay).</summary>
    private static IDisposable Embedded(World world, AppArguments a)
    {
        var server = StartDemoServer();
        var services = StartDemoServices(world);
        Configure(world, a, server, services);
        return new Both(server, services);
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            second.Dispose();
            first.Dispose();
        }
    }

    private static void Configure(World world, AppArguments a, DemoGameServer? server, RunningDemoServices? services)
    {
        if (server is not null)
        {
            world.App.SetSetting("gameServer", "127.0.0.1:" + server.Port);
            world.App.SetSetting("gameServerUdp", "127.0.0.1:" + server.UdpPort);
            world.App.SetSetting("gameServerWs", "ws://127.0.0.1:" + server.WebSocketPort + "/" + DemoGameServer.WebSocketPath);
        }

        if (services is not null)
        {
            foreach (var (key, value) in services.Settings)
            {
                world.App.SetSetting(key, value);
            }
        }

        foreach (var (key, value) in a.Settings)
        {
            world.App.SetSetting(key, value);
        }

        if (a.Scene is not null)
        {
            world.Scenes.Load(a.Scene);
        }
    }

    /// <summary>
    /// A headless tools command with the live bar, Ctrl+C and SIGTERM: the first signal asks the command to stop cleanly
    /// (it says what it wrote), a second one ends the process.
    /// </summary>
    private static int RunTool(AppArguments a, WorldOptions options)
    {
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = !stop.IsCancellationRequested;
            stop.Cancel();
        }
        Console.CancelKeyPress += OnCancel;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
            c =>
            {
                // The first stops as Ctrl+C does; a second is left to end the process.
                c.Cancel = !stop.IsCancellationRequested;
                stop.Cancel();
            });
        var redis = a.Worker.Membership.Kind == Kx.Cluster.MembershipKind.Redis;
        var cluster = a.Cluster is null && !redis ? null
            : new Kx.Cluster.ClusterBattles(a.Cluster is null ? [] : Kx.Cluster.ClusterBattles.ParseGateways(a.Cluster))
            {
                ResponseTimeout = TimeSpan.FromSeconds(a.ClusterTimeout),
                ConnectWait = TimeSpan.FromSeconds(a.ClusterWait),
                Membership = a.Worker.Membership,
                Say = line => Console.Error.WriteLine("kxhost: " + line),
            };
        try
        {
            var request = new ToolsBatchRequest
            {
                Progress = ConsoleProgress.ForConsole(TimeSpan.FromSeconds(a.ProgressEvery)),
                Cancel = stop.Token,
                Generate = a.Generate,
                Select = a.Select,
                Workers = a.Workers ?? Environment.ProcessorCount,
                Aggregate = a.Aggregate,
                Groups = a.Groups,
                Records = a.Records,
                Replace = a.Replace,
                Resume = a.Resume,
                Player = cluster is null ? null : cluster.Play,
                PlayerName = cluster is null ? "" : "on the cluster at " + (redis ? "redis " + a.Worker.Membership.Redis : a.Cluster),
            };
            return ToolsBatch.Run(a.Tool!, new HeadlessBackend(a.Width, a.Height), options, a.Workspace, a.Seed, request, Console.Out,
                Console.Error);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }

    /// <summary>A worker silo until Ctrl+C or SIGTERM.</summary>
    private static int RunWorker(AppArguments a)
    {
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            stop.Cancel();
        }
        Console.CancelKeyPress += OnCancel;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
            c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });
        try
        {
            return Kx.Cluster.WorkerSilo.RunAsync(a.Worker, Console.Out, Console.Error, stop.Token).GetAwaiter().GetResult();
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }

    /// <summary>
    /// Gives the game's world the desktop's platform services (store, web view, logins, remote config, analytics,
    /// attribution, ads, review); any other world (the tools, a tools UI test, the cluster worker) gets none.
    /// </summary>
    internal static WorldOptions WithPlatformServices(WorldOptions options, bool gameWorld)
    {
        var others = options.Parts.Where(p => p is not HostServices);
        options.Parts = gameWorld ? [.. others, DesktopServices.Create()] : [.. others];
        return options;
    }

    /// <summary>True when the command runs the game's world (a UI test case of the game, not of the tools).</summary>
    internal static bool GameWorld(AppArguments a) => a.Command switch
    {
        UiTestBatch.Command => a.TestName is not { } name || !UiTestScene.IsToolsCase(name),
        "tools" or "worker" => false,
        _ => true,
    };

    /// <summary>The launch setting uitest=NAME opens the UI test scene over the first screen, for that case.</summary>
    private static void OpenUiTest(World world, AppArguments a)
    {
        if (a.Settings.TryGetValue(UiTestScene.Setting, out var name))
        {
            UiTestScene.Open(name);
        }
    }

    /// <summary>The demo game server on free loopback ports (TCP, UDP, WebSocket), for the demo scripts to connect to.</summary>
    private static DemoGameServer StartDemoServer()
    {
        var server = new DemoGameServer();
        server.Log = line => Log.Info("[DEMO SERVER] " + line);
        server.Start();
        return server;
    }

    /// <summary>
    /// The demo services (content, remote config, analytics, ...) in one host on a free loopback port, keeping their
    /// files under the persistent folder; their addresses become launch settings.
    /// </summary>
    internal static RunningDemoServices StartDemoServices(World world)
    {
        var app = world.App;
        var data = Path.Combine(app.EnsurePersistentFolder(), "demo-services");
        // The publisher's ledger stands for a remote server's: beside the persistent folder, out of the scripts' reach (an
        // earlier version kept it in demo-services, moved once). It checks receipts with the store's public key alone.
        var publisher = PrivateFolder.Ensure(AppState.BesidePersistent(app.PersistentDataPath, "publisher"));
        var db = PublisherService.DatabaseFile;
        PrivateFolder.MoveOnce(data, publisher, [db + "-wal", db + "-shm", db]);
        var set = new DemoServiceSet(new DemoServiceOptions
        {
            BundleFolder = BuiltIn.FullPath("AssetBundles"),
            DataFolder = data,
            PublisherFolder = publisher,
            StorePublicKeyFile = Path.Combine(app.StoreDataPath, ReceiptSigner.PublicKeyFile),
        });
        var host = set.Start(log: line => Log.Warning("[DEMO SERVICES] " + line));
        Log.Info("[DEMO SERVICES] " + host.BaseUrl);
        return new RunningDemoServices(host, set.LaunchSettings(host).ToList());
    }

    internal sealed class RunningDemoServices(DemoServicesHost host, List<KeyValuePair<string, string>> settings) : IDisposable
    {
        public List<KeyValuePair<string, string>> Settings { get; } = settings;

        public void Dispose() => host.Dispose();
    }

    private static void SaveScreenshot(World world, string file)
    {
        var frame = world.Backend.CaptureFrame();
        if (frame is null)
        {
            Console.Error.WriteLine($"kxhost: the {world.Backend.Name} backend keeps no pixels; no screenshot written.");
            return;
        }
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, PngEncoder.Encode(frame.Width, frame.Height, frame.Rgba));
        Console.WriteLine("screenshot: " + full);
    }

    private static void OpenLogFile(World world)
    {
        try { LogFile.Open(world.App.EnsurePersistentFolder(), world.Options.AppName + ".log"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Log file not opened: " + ex.Message);
        }
    }
}
