using Kx.DemoServer.Services;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.DevLoop;
using Kx.Services.Desktop;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Services;

/// <summary>
/// kxhost's game start, headless, over one set of folders: the demo services on loopback with their files in the persistent
/// folder's demo-services (the publisher's beside the persistent folder), the log file, and the built-in game with the desktop
/// services, its settings the demo services' addresses, as the launcher wires them. <see cref="Start"/> starts a run,
/// disposing it quits as the window's close does; the next start finds what the run left.
/// </summary>
/// <param name="root">The folder that holds the persistent folder and the folders beside it.</param>
internal sealed class GameStart(string root)
{
    public string Root { get; } = root;

    public string Persistent => Path.Combine(Root, "persistent");

    public string DemoFolder => Path.Combine(Persistent, "demo-services");

    public string PublisherFolder => AppState.BesidePersistent(Persistent, "publisher");

    public string StoreFolder => AppState.StoreDataPathFor(Persistent);

    public RunningGame Start() => new(this);

    /// <summary>One run: the world (its root manager has run the main script once it is <see cref="Ready"/>), the demo services,
    /// and every log line written meanwhile in the test's flow (the services' threads included).</summary>
    internal sealed class RunningGame : IDisposable
    {
        private readonly List<LogEntry> lines = [];
        private readonly IDisposable listening;
        private readonly DemoServicesHost host;
        private readonly LogFile logFile;
        private bool ended;

        public RunningGame(GameStart start)
        {
            listening = Log.Listen(e =>
            {
                lock (lines)
                {
                    lines.Add(e);
                }
            });
            Directory.CreateDirectory(start.Persistent);
            logFile = LogFile.Open(start.Persistent, HostApp.AppName + ".log");
            Set = new DemoServiceSet(new DemoServiceOptions
            {
                BundleFolder = BuiltIn.FullPath("AssetBundles"),
                DataFolder = start.DemoFolder,
                PublisherFolder = PrivateFolder.Ensure(start.PublisherFolder),
                StorePublicKeyFile = Path.Combine(start.StoreFolder, ReceiptSigner.PublicKeyFile),
            });
            host = Set.Start();
            World = HostApp.CreateWorld(new HeadlessBackend(1280, 720),
                new WorldOptions { PersistentDataPath = start.Persistent, Parts = [DesktopServices.Create()] });
            foreach (var (key, value) in Set.LaunchSettings(host))
            {
                World.App.SetSetting(key, value);
            }
            World.Step();
        }

        public World World { get; }

        public DemoServiceSet Set { get; }

        public string BaseUrl => host.BaseUrl;

        public KxMgr Root => World.FindFirst<KxMgr>()!;

        public LuaConsole Console => World.FindFirst<LuaConsole>()!;

        /// <summary>The store panel's status line ("store: ready", "store: purchasing unavailable", ...).</summary>
        public string StoreStatus => World.FindAll<Text>().FirstOrDefault(t => t.sceneObject.name == "State")?.text ?? "";

        /// <summary>The log lines so far, as "Level text".</summary>
        public List<string> Lines { get { lock (lines) { return lines.Select(e => e.Level + " " + e.Text).ToList(); } } }

        /// <summary>Runs Lua in the game's script state; the value of global <paramref name="result"/> afterwards.</summary>
        public object? Lua(string chunk, string result = "result")
        {
            var env = Root.luaMgr!.Env;
            env.DoString(chunk);
            return env[result];
        }

        /// <summary>Steps until the store has answered its initialization and the remote configuration its first fetch.</summary>
        public void Ready() => World.StepUntil(() => StoreStatus is not ("" or "store: connecting")
            && Root.remoteConfig is { Initialized: true } && Lines.Any(l => l.Contains("Fetch ", StringComparison.Ordinal)),
            "the store and the remote configuration", () => "store status '" + StoreStatus + "'");

        /// <summary>Ends the run as closing the window does: quit, the last frame, the world closed; then the services.</summary>
        public void Dispose()
        {
            if (ended)
            {
                return;
            }
            ended = true;
            World.Quit();
            World.Run();
            World.Dispose();
            host.Dispose();
            logFile.Dispose();
            listening.Dispose();
        }
    }
}
