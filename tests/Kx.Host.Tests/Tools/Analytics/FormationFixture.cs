using System.Text;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The formation panel from its scene file in a headless world over a temporary workspace, its generator seeded
/// with 1. Write the workspace files, then <see cref="Open"/>; dispose at the end of the test.
/// </summary>
internal sealed class FormationFixture : IDisposable
{
    private readonly IDisposable roots = ToolRoots.Take();
    public readonly TempWorkspace ws = new();
    public readonly LogRecorder log = new();
    private World? world;
    private SceneObject? panel;

    /// <summary>Starts with one item row "set,1,2,3,4,5,6"; tests may write their own.</summary>
    public FormationFixture() => Items("set,1,2,3,4,5,6");

    public FormationController Fc { get; private set; } = null!;
    public World World => world!;

    /// <summary>Formation lines: the header, then per block its label line and slot lines "slot
    /// n,level,star,code,front,position,boss".</summary>
    public static string FormationConfig(params string[][] formations)
    {
        var sb = new StringBuilder("label,level,star,hero,front,position,boss\r\n");
        string[] shapes = { "4-1", "1-4", "3-2", "2-3", "1-0", "0-1" };
        int[] sizes = { 5, 5, 5, 5, 1, 1 };
        for (int f = 0; f < 6; f++)
        {
            sb.Append("formation ").Append(f + 1).Append(" (").Append(shapes[f]).Append(")\r\n");
            for (int s = 0; s < sizes[f]; s++)
            {
                var line = f < formations.Length
                    && s < formations[f].Length ? formations[f][s] : $"slot {s + 1},100~120,5~6,none,True,{s + 1},0";
                sb.Append(line).Append("\r\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>A slot line with the given code and ranges.</summary>
    public static string Slot(int n, string code, string level = "100~120", string star = "5~6", string front = "True", int boss = 0) =>
        $"slot {n},{level},{star},{code},{front},{n},{boss}";

    /// <summary>One formation config for both sides, five-slot shapes taking the given codes.</summary>
    public void Formations(string attacker, string? defender = null)
    {
        ws.Write("AnalyticTool/config/formation_attacker_config.csv", attacker);
        ws.Write("AnalyticTool/config/formation_defender_config.csv", defender ?? attacker);
    }

    /// <summary>Selection rows "group,hero,starLow,starHigh,levelLow,levelHigh,items".</summary>
    public void Selection(string side, params string[] rows) =>
        ws.Write($"AnalyticTool/config/selected_{side}_config.csv",
            "group_id,hero_id,star_low,star_high,level_low,level_high,items\r\n" + string.Join("\r\n", rows) + "\r\n");

    public void Summoners(params string[] rows) =>
        ws.Write("AnalyticTool/config/summoner_config.csv",
            "side,id,star,level,skill1,skill2,skill3,skill4\r\n" + string.Join("\r\n", rows) + "\r\n");

    public void Items(params string[] rows) =>
        ws.Write("AnalyticTool/config/item.csv", "name,weapon,armor,helmet,boots,ring,necklace\r\n" + string.Join("\r\n", rows) + "\r\n");

    public void Linkings(params string[] rows) =>
        ws.Write("Ostra/csv/hero/hero_linking.csv", "id,name,heroes\r\n" + string.Join("\r\n", rows) + "\r\n");

    public void Companions(params string[] rows) =>
        ws.Write("Ostra/csv/battle/companion_buff.csv", "id,name,water,fire,abyss,nature,light,dark\r\n" + string.Join("\r\n",
            rows) + "\r\n");

    /// <summary>Builds the panel (it reads the workspace when shown) and seeds its generator.</summary>
    public FormationController Open(int seed = 1)
    {
        Utility.SetRoots(ws.Client);
        ComponentTypes.Register(typeof(FormationController).Assembly);
        world = new World(new HeadlessBackend(), HostApp.WithIdentity(new WorldOptions { PersistentDataPath = ws.Folder + "/persistent" }));
        panel = SceneTemplate.Load("scenes/tools/formation.json").Instantiate();
        Fc = panel.Get<FormationController>()!;
        Fc.Reseed(seed);
        return Fc;
    }

    /// <summary>Hides and shows the panel again, so it rereads its files.</summary>
    public void Reshow()
    {
        panel!.SetActive(false);
        panel.SetActive(true);
    }

    public void Hide() => panel!.SetActive(false);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world!.Step();
        }
    }

    /// <summary>Steps frames until no generator runs (at most <paramref name="limit"/>).</summary>
    public void RunGenerators(int limit = 5000)
    {
        for (int i = 0; i < limit && world!.Routines.Count > 0; i++)
        {
            world!.Step();
        }
    }

    /// <summary>Generated files, oldest name first (names carry ticks, then counts).</summary>
    public string[] Generated(string suffix = "_attacker.json")
    {
        var folder = ws.Root + FormationModel.GeneratedFolder;
        if (!Directory.Exists(folder))
        {
            return Array.Empty<string>();
        }

        return Directory.GetFiles(folder, "*" + suffix).OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The team blocks of one generated file.</summary>
    public static string[] Blocks(string path) => System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(path))!;

    public void Dispose()
    {
        world?.Dispose();
        log.Dispose();
        ws.Dispose();
        roots.Dispose();
    }
}
