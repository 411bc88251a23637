/*
 * Builds a throwaway workspace on disk and a formation panel that works on it. The constructor
 * writes the config files, points the static roots at the folder, and only then creates the world
 * and the panel, so the files exist before anything can read them. The roots and the log switch
 * are static, so they apply to the whole process and two instances cannot be used side by side.
 */
using System.Text;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// The largest practical formation input in a temporary workspace: both sides "4-1" with five random slots over
/// ten selected heroes (30,240 candidates per side), the panel built from its scene file in a headless world.
/// </summary>
internal sealed class FormationBenchWorkspace : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kx-formation-bench-" + Guid.NewGuid().ToString("N"));
    private readonly World world;

    public FormationBenchWorkspace()
    {
        var config = Path.Combine(folder, "AnalyticTool", "config");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(Path.Combine(folder, "Client"));
        var formation = new StringBuilder("label,level,star,hero,front,position,boss\r\n");
        // One block per formation, its size being the number of slots. Five random slots filled
        // from ten heroes give 10 × 9 × 8 × 7 × 6 = 30,240 ordered choices.
        foreach (var size in new[] { 5, 5, 5, 5, 1, 1 })
        {
            formation.Append("formation\r\n");
            for (int s = 1; s <= size; s++)
            {
                formation.Append($"slot {s},100~120,5~6,random,True,{s},0\r\n");
            }
        }
        var selection = new StringBuilder("group_id,hero_id,star_low,star_high,level_low,level_high,items\r\n");
        for (int i = 0; i < 10; i++)
        {
            // The remainder wraps the ten-thousands and the added i keeps ids distinct: i = 1
            // gives 20102, i = 7 gives 20108.
            selection.Append($"1,{10101 + i * 10000 % 60000 + i},5,6,100,120,{(i % 2 == 0 ? "random" : "12")}\r\n");
        }

        foreach (var side in new[] { "attacker", "defender" })
        {
            File.WriteAllText(Path.Combine(config, $"formation_{side}_config.csv"), formation.ToString());
            File.WriteAllText(Path.Combine(config, $"selected_{side}_config.csv"), selection.ToString());
        }
        File.WriteAllText(Path.Combine(config, "item.csv"), "name,a,b,c,d,e,f\r\nx,1,2,3,4,5,6\r\ny,7,8,9,10,11,12\r\n");
        Utility.SetRoots(Path.Combine(folder, "Client"));
        ComponentTypes.Register(typeof(FormationController).Assembly);
        Log.ConsoleEnabled = false;
        world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = Path.Combine(folder, "persistent") });
        Panel = SceneTemplate.Load("scenes/tools/formation.json").Instantiate().Get<FormationController>()!;
        Panel.tgSolo!.isOn = false;
        // A fixed seed makes the panel's random choices repeatable.
        Panel.Reseed(1);
    }

    public FormationController Panel { get; }

    /// <summary>
    /// Follows the static root, so it is valid only after the constructor has set it.
    /// </summary>
    public string GeneratedFolder => Utility.ROOT_ANALYTIC + FormationModel.GeneratedFolder;

    public void Dispose()
    {
        // The world goes first, since its persistent data path lies inside the folder deleted
        // next.
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
