using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// A temporary tools workspace (Client/, AnalyticTool/, Ostra/ under one temp folder) whose roots are in force, and a
/// headless world for the panels.
/// </summary>
internal sealed class ToolsBenchWorld : IDisposable
{
    /// <param name="sample">Copy the repository's sample workspace into the folder first.</param>
    public ToolsBenchWorld(bool sample)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kx-tools-bench-" + Guid.NewGuid().ToString("N"));
        if (sample)
        {
            Copy(ToolsApp.SampleWorkspace(), Folder);
        }

        Directory.CreateDirectory(Path.Combine(Folder, "Client"));
        Utility.SetRoots(Path.Combine(Folder, "Client"));
        AnalyticController.CreateFolders(Utility.ROOT_ANALYTIC);
        ComponentTypes.Register(typeof(ToolsApp).Assembly);
        Log.ConsoleEnabled = false;
        World = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = Path.Combine(Folder, "persistent") });
    }

    /// <summary>The temp folder, parent of Client/, AnalyticTool/ and Ostra/.</summary>
    public string Folder { get; }
    public World World { get; }

    /// <summary>Writes a file under the tool root, creating its folders; returns its path.</summary>
    public string WriteTool(string relative, string text)
    {
        var path = Utility.ROOT_ANALYTIC + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
