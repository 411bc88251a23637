using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Services.Desktop;

namespace Kx.Host.Tests;

/// <summary>
/// A headless world with its own temporary persistent folder and content folder, and the log lines its flows write
/// while it runs (not those of a test running beside it). The world has the desktop's platform services unless the test
/// gives others. Dispose it at the end of the test.
/// </summary>
internal sealed class HostFixture : IDisposable
{
    private readonly List<LogEntry> log = new();
    private readonly TempFolder folder = new("kxhost-test");

    public HostFixture(int width = 1280, int height = 720, HostServices? services = null)
    {
        Dir = folder.Path;
        Persistent = Path.Combine(Dir, "persistent");
        Content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Content);
        CopyContent("templates/LogViewer.json");
        ComponentTypes.Register(typeof(KxMgr).Assembly);
        Backend = new HeadlessBackend(width, height);
        World = new World(Backend, HostApp.WithIdentity(new WorldOptions
        {
            PersistentDataPath = Persistent,
            ContentRoot = Content,
            Parts = [services ?? DesktopServices.Create()],
        }));
        World.Logged += Record;
    }

    public string Dir { get; }
    public string Persistent { get; }
    public string Content { get; }
    public HeadlessBackend Backend { get; }
    public World World { get; }

    /// <summary>Log lines so far, as "LEVEL text".</summary>
    public List<string> Lines { get { lock (log) { return log.Select(e => e.Level + " " + e.Text).ToList(); } } }

    public int Count(LogLevel level, string contains)
    {
        lock (log)
        {
            return log.Count(e => e.Level == level && e.Text.Contains(contains, StringComparison.Ordinal));
        }
    }

    private void Record(LogEntry e)
    {
        lock (log)
        {
            log.Add(e);
        }
    }

    /// <summary>A root manager on a new object (created at once; it starts in the next frame).</summary>
    public KxMgr AddRoot(bool isTest = true)
    {
        var mgr = new SceneObject("KxRoot").Add<KxMgr>();
        mgr.isTest = isTest;
        return mgr;
    }

    public void WriteContent(string resourcePath, string text)
    {
        var path = Path.Combine(Content, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void CopyContent(string resourcePath)
    {
        var path = Path.Combine(Content, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(RepoPaths.Content, resourcePath), path);
    }

    public void Step(int frames = 1)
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
