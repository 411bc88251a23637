using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Check;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools;

/// <summary>
/// Entry of the balancing tools (<c>kxhost tools [--workspace DIR]</c>). The workspace folder given is the tools'
/// working folder (its parent holds AnalyticTool/ and Ostra/, its "Data" folder is the application data folder).
/// Without one, the tools use "tools-workspace/Client" under the persistent data folder, copied from the sample
/// workspace on first run, so a checkout never fills with generated files.
/// </summary>
public static class ToolsApp
{
    public const string Scene = "scenes/tools/tools.json";
    public const string PersistentWorkspace = "tools-workspace";

    /// <summary>
    /// Sets the working folder, computes the tool roots, creates the world and loads the tools' screen; a seed fixes
    /// the formation panel's generator. The caller owns the world and disposes it.
    /// </summary>
    public static World CreateWorld(IBackend backend, WorldOptions options, string? workspace, int? seed = null)
    {
        HostApp.WithIdentity(options);
        var client = Path.GetFullPath(workspace ?? DefaultWorkspace(options));
        // Checked before anything is created: a folder one level too high would get an empty tree beside it.
        ToolWorkspaceCheck.Require(client, needToolRoot: false);
        Directory.CreateDirectory(Path.Combine(client, "Data"));
        Environment.CurrentDirectory = client;
        options.DataPath = Path.Combine(client, "Data");
        Utility.SetRoots(client);
        GenController.ostraUrl = GenController.OstraFor(options.DataPath);
        ComponentTypes.Register(typeof(ToolsApp).Assembly);
        var world = new World(backend, options);
        try
        {
            world.Scenes.Load(Scene);
            if (seed is { } s)
            {
                foreach (var formation in world.FindAll<FormationController>(includeInactive: true))
                {
                    formation.Reseed(s);
                }
            }
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return world;
    }

    /// <summary>The persistent workspace's Client folder, copied from samples/workspace when it does not exist yet.</summary>
    internal static string DefaultWorkspace(WorldOptions options)
    {
        // The same persistent folder as the game's (one rule, AppState's), so workspace and log live together.
        var data = AppState.ResolvePersistentPath(options);
        var target = Path.Combine(data, PersistentWorkspace);
        if (!Directory.Exists(target))
        {
            CopyTree(SampleWorkspace(), target);
        }

        return Path.Combine(target, "Client");
    }

    /// <summary>samples/workspace beside the content folder (a checkout) or beside the executable.</summary>
    public static string SampleWorkspace()
    {
        foreach (var candidate in new[] { Path.Combine(BuiltIn.Root, "..", "samples", "workspace"),
            Path.Combine(AppContext.BaseDirectory, "samples", "workspace") })
        {
            if (Directory.Exists(candidate))
            {
                return Path.GetFullPath(candidate);
            }
        }

        throw new DirectoryNotFoundException("The sample workspace (samples/workspace) was not found; pass --workspace DIR.");
    }

    private static void CopyTree(string from, string to)
    {
        var staging = to + ".partial";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(staging, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Moved into place whole, so an interrupted copy is redone instead of leaving half a workspace.
        Directory.Move(staging, to);
    }
}
