using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools;
using Kx.Host.Tools.Config;

namespace Kx.Host.UiTest;

/// <summary>
/// The UI test scene: the runner and its panel (templates/UiTest.json) laid over whatever the world shows, kept
/// across scene loads, one per world. It is opened by F2 on the title screen, by the launch setting
/// <c>uitest=NAME</c> (game and tools), and by the <c>kxhost uitest</c> command. Cases lie under the tools'
/// script-data folder, so the game's world points <see cref="GenController.ostraUrl"/> at the tools workspace.
/// </summary>
public static class UiTestScene
{
    public const string Template = "templates/UiTest.json";
    /// <summary>The launch setting that opens the test scene at start and names its case.</summary>
    public const string Setting = "uitest";
    /// <summary>Cases whose names start so are replayed over the tools' screen; the others over the game's title screen.</summary>
    public const string ToolsPrefix = "tools_";

    private static bool workspaceChosen;

    /// <summary>
    /// The runner of the running world's test scene, made when there is none; its case is set to <paramref name="testName"/>.
    /// </summary>
    public static AutoTest Open(string testName)
    {
        var world = World.Current;
        if (!workspaceChosen && world.Options.DataPath is null)
        {
            // The game's world has no tools workspace of its own: use the default one (the tools' world sets its own).
            try { UseWorkspace(world.Options, null); }
            catch (IOException ex)
            {
                Log.Warning("UI test cases stay under " + GenController.ostraUrl + ": " + ex.Message);
            }
        }

        var runner = world.FindFirst<AutoTest>(includeInactive: true);
        if (runner is null)
        {
            var scene = SceneTemplate.Load(Template).Instantiate();
            scene.KeepAcrossScenes();
            runner = scene.Get<AutoTest>() ?? throw new InvalidDataException(Template + " has no AutoTest on its root.");
        }

        if (!string.IsNullOrEmpty(testName))
        {
            runner.testName = testName;
        }

        return runner;
    }

    /// <summary>Points the script-data folder at a tools workspace's (its Client folder; the default workspace when null).</summary>
    public static string UseWorkspace(WorldOptions options, string? workspace)
    {
        var client = Path.GetFullPath(workspace ?? ToolsApp.DefaultWorkspace(options));
        if (!Directory.Exists(client))
        {
            throw new DirectoryNotFoundException("Tools workspace not found: " + client);
        }

        GenController.ostraUrl = GenController.OstraFor(Path.Combine(client, "Data"));
        workspaceChosen = true;
        return client;
    }

    /// <summary>Whether a case replays over the tools' screen rather than the game's.</summary>
    public static bool IsToolsCase(string testName) => testName.StartsWith(ToolsPrefix, StringComparison.Ordinal);
}
