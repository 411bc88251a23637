using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;

namespace Kx.Cluster;

/// <summary>
/// Everything a silo needs to play a run without a shared folder: the team blocks and settings, and the
/// workspace files the battle script reads (the script folder Ostra/ and the settings of AnalyticTool/config/),
/// by path relative to the workspace ("Ostra/lua/…", "AnalyticTool/config/…").
/// </summary>
[GenerateSerializer, Alias("Kx.Cluster.RunPackage")]
public sealed class RunPackage
{
    [Id(0)] public string RunId { get; init; } = "";
    [Id(1)] public string[] Attackers { get; init; } = [];
    [Id(2)] public string[] Defenders { get; init; } = [];
    [Id(3)] public long Random { get; init; }
    [Id(4)] public int Repeat { get; init; }
    [Id(5)] public int Merger { get; init; }
    [Id(6)] public bool LogDetail { get; init; }
    [Id(7)] public Dictionary<string, byte[]> Files { get; init; } = new();
    /// <summary>The run aggregates: each shard's records go into an analytics partial made with <see cref="Items"/>.</summary>
    [Id(8)] public bool Aggregate { get; init; }
    /// <summary>The item list of the aggregation, as the client read config/item.csv.</summary>
    [Id(9)] public string[] Items { get; init; } = [];
    /// <summary>The record files the run keeps (<see cref="RecordKeep.Sample"/>): a silo sends back only those.</summary>
    [Id(10)] public long RecordSample { get; init; } = -1;
    /// <summary>The statistic groups aggregated (<see cref="AnalyticFlags.InColumnOrder"/>).</summary>
    [Id(11)] public bool[] Groups { get; init; } = [];

    /// <summary>The groups of <see cref="Groups"/> (all when the package names none).</summary>
    public AnalyticFlags GroupFlags => Groups is { Length: 9 } g ? new AnalyticFlags(g[0], g[1], g[2], g[3], g[4], g[5], g[6], g[7], g[8])
        : AnalyticFlags.All;

    public BattleRun ToRun() => new()
    {
        Attackers = Attackers,
        Defenders = Defenders,
        Random = Random,
        Repeat = Repeat,
        Merger = Merger,
        LogDetail = LogDetail,
    };

    /// <summary>
    /// The package of <paramref name="run"/> from the workspace whose folder holds AnalyticTool/ and Ostra/
    /// (<see cref="Utility.ROOT_PROJECT"/>): every file under Ostra/ and the files directly in AnalyticTool/config/.
    /// </summary>
    public static RunPackage From(BattleRun run, string projectRoot, IReadOnlyList<string>? aggregateItems = null,
        RecordKeep? records = null, AnalyticFlags? groups = null)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (relative, path) in RunFolder.InputFiles(projectRoot))
        {
            files[relative] = File.ReadAllBytes(path);
        }

        return new RunPackage
        {
            RunId = Guid.NewGuid().ToString("N"),
            Attackers = run.Attackers.ToArray(),
            Defenders = run.Defenders.ToArray(),
            Random = run.Random,
            Repeat = run.Repeat,
            Merger = run.Merger,
            LogDetail = run.LogDetail,
            Files = files,
            Aggregate = aggregateItems is not null,
            Items = aggregateItems?.ToArray() ?? [],
            RecordSample = (records ?? RecordKeep.All).Sample,
            Groups = (groups ?? AnalyticFlags.All).InColumnOrder(),
        };
    }
}
