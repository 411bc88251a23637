using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Store;
using Kx.Host.Tests.Core;
using Kx.Services.Desktop;

namespace Kx.Host.Tests.Store;

/// <summary>
/// Headless worlds over one persistent folder (so a restart keeps the store's database and key), with the repository's
/// store catalogue as the only content, a root manager in each, and the log lines written while they run.
/// </summary>
internal sealed class StoreWorld : IDisposable
{
    private readonly List<string> log = new();
    private readonly TempFolder folder = new("kx-iap");

    public StoreWorld(params (string Key, string Value)[] settings)
    {
        Dir = folder.Path;
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "store"));
        File.Copy(Path.Combine(KxMgrTests.RepoContent(), "store", "catalogue.json"), Path.Combine(content, "store", "catalogue.json"));
        // A main script that starts and does nothing, so the run logs no start failure.
        Directory.CreateDirectory(Path.Combine(content, "lua", "client", "core", "main"));
        File.WriteAllText(Path.Combine(content, "lua", "client", "core", "main", "Main.lua"), "Main = {}\nfunction Main.Start() end\n");
        Content = content;
        ComponentTypes.Register(typeof(KxMgr).Assembly);
        Settings = settings.ToDictionary(s => s.Key, s => s.Value);
        Start();
    }

    public string Dir { get; }
    private string Content { get; }
    public Dictionary<string, string> Settings { get; }
    public World World { get; private set; } = null!;
    public HeadlessBackend Backend { get; private set; } = null!;
    public KxMgr Root { get; private set; } = null!;
    public IAPMgr Iap => Root.iapMgr!;

    /// <summary>Log lines so far, as "Level text".</summary>
    public List<string> Lines { get { lock (log) { return log.ToList(); } } }

    private void Record(LogEntry e)
    {
        lock (log)
        {
            log.Add(e.Level + " " + e.Text);
        }
    }

    private void Start()
    {
        Backend = new HeadlessBackend();
        World = new World(Backend, new WorldOptions
        {
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            ContentRoot = Content,
            Settings = Settings,
            Parts = [DesktopServices.Create()],
        });
        World.Logged += Record;
        Root = new SceneObject("KxRoot").Add<KxMgr>();
        World.Step();
    }

    /// <summary>Ends the run (quit, as when the window closes) and starts the next one on the same folder.</summary>
    public void Restart()
    {
        World.Quit();
        World.Run();
        World.Dispose();
        lock (log)
        {
            log.Clear();
        }

        Start();
    }

    public void Step(int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    public void Dispose()
    {
        World.Dispose();
        folder.Dispose();
    }
}
