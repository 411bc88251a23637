using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// The batch generator writing 10,000 team blocks into 50 files, its frame waits replaced by a no-op (the routine
/// is stepped in a loop), against writing the same blocks' text with one File.WriteAllText.
/// </summary>
[MemoryDiagnoser]
public class FormationGenerateBench
{
    public const int Blocks = 10000;
    private FormationBenchWorkspace ws = null!;
    private string sameText = "";
    private string onePath = "";

    [GlobalSetup]
    public void Setup()
    {
        ws = new FormationBenchWorkspace();
        ws.Panel.SetHeroBattle();
        ws.Panel.Model.attackerBattleShowList.RemoveRange(Blocks, ws.Panel.Model.attackerBattleShowList.Count - Blocks);
        var blocks = new List<string>(Blocks);
        for (int i = 0; i < Blocks; i++)
        {
            blocks.Add(ws.Panel.attacker!.Model.GenFormation(ws.Panel.Model.attackerBattleList[i], 1, FormationModel.default_summoner,
                ws.Panel.Model.itemList));
        }

        sameText = JsonSerializer.Serialize(blocks, new JsonSerializerOptions { WriteIndented = true });
        onePath = Path.Combine(ws.GeneratedFolder, "one.json");
        Directory.CreateDirectory(ws.GeneratedFolder);
    }

    [GlobalCleanup]
    public void Cleanup() => ws.Dispose();

    /// <summary>Empties the generated folder so the runs do not pile up files.</summary>
    [IterationSetup]
    public void Empty()
    {
        foreach (var file in Directory.GetFiles(ws.GeneratedFolder))
        {
            File.Delete(file);
        }
    }

    [Benchmark(Baseline = true)]
    public int OneWriteAllText()
    {
        File.WriteAllText(onePath, sameText, new UTF8Encoding(false));
        return sameText.Length;
    }

    [Benchmark]
    public long Generate()
    {
        var run = ws.Panel.Model.IGenBattle(0, Utility.ROOT_ANALYTIC);
        BattleFileWriter? writer = null;
        while (run.MoveNext())
        {
            writer = run.Current;
        }

        return writer!.count;
    }
}
