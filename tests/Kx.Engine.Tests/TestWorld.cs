/*
 * Gives engine tests a world they can drive by hand, one frame at a time, with no window. The
 * constructor makes the folders first, then the headless backend, then the world that takes both,
 * so the paths exist before the world can use them. Tests queue input on the backend or create
 * scene objects, advance time with Step, and read the results. The second class logs lifecycle
 * hooks, so a test can compare their order across several objects.
 */
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests;

/// <summary>A headless world with a temporary persistent folder and content folder, removed on dispose.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>
    /// Runs once, before the first instance is built, so component types declared in this test
    /// assembly are registered before any test world exists.
    /// </summary>
    static TestWorld() => ComponentTypes.Register(typeof(TestWorld).Assembly);

    private readonly TempFolder folder = new("kx-engine-test");

    public TestWorld(double frameSeconds = 0.25, int width = 1280, int height = 720)
    {
        Folder = folder.Path;
        Content = Path.Combine(Folder, "content");
        Directory.CreateDirectory(Content);
        Backend = new HeadlessBackend(width, height, frameSeconds);
        World = new World(Backend, new WorldOptions { PersistentDataPath = Path.Combine(Folder, "data"), ContentRoot = Content });
    }

    public string Folder { get; }
    public string Content { get; }
    public HeadlessBackend Backend { get; }
    public World World { get; }

    /// <summary>Writes a file under the content folder.</summary>
    public void AddContent(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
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
        // The world goes before the folder because its data and content paths lie inside that
        // folder.
        World.Dispose();
        folder.Dispose();
    }
}

/// <summary>A behaviour that writes every hook it receives into a shared journal as "name:Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Assign the same list to several recorders to see how their hooks interleave; left alone,
    /// each recorder has its own.
    /// </summary>
    public List<string> journal = new();
    public string label = "";

    /// <summary>
    /// Read at every note, so a label set late affects only the entries that follow.
    /// </summary>
    private string Tag => label.Length > 0 ? label : name;
    private void Note(string hook) => journal.Add($"{Tag}:{hook}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnLateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroyed() => Note("Destroyed");
    protected internal override void OnAppPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnAppFocus(bool focused) => Note(focused ? "Focus" : "Blur");
    protected internal override void OnQuit() => Note("Quit");
}
