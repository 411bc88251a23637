using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// What a headless tools command needs beyond its name, workspace and seed: where progress goes (plain lines on
/// the output when not set), the stop request (Ctrl+C), the generate settings and the number of battle workers.
/// </summary>
public sealed class ToolsBatchRequest
{
    public IToolProgress? Progress { get; init; }
    public CancellationToken Cancel { get; init; }
    public GenerateSettings Generate { get; init; } = new();
    public SelectSettings Select { get; init; } = new();
    /// <summary>Battle workers for run-battle; 0 plays the battles in the panel's own script, frame by frame.</summary>
    public int Workers { get; init; }
    /// <summary>run-battle: add each battle's records to the analytics where it is played and write the two reports at the
    /// end (every group on), as the analytics step would write them from the record files.</summary>
    public bool Aggregate { get; init; }
    /// <summary>run-battle --aggregate and analytic: the statistic groups of the reports (the panel's nine toggles; all by
    /// default).</summary>
    public AnalyticFlags Groups { get; init; } = AnalyticFlags.All;
    /// <summary>run-battle: which record files to keep (fewer than all needs <see cref="Aggregate"/>).</summary>
    public RecordKeep Records { get; init; } = RecordKeep.All;
    /// <summary>run-battle: delete the record files (and turn logs) of another run before playing.</summary>
    public bool Replace { get; init; }
    /// <summary>run-battle: play only the shards whose record files this run's list does not name whole.</summary>
    public bool Resume { get; init; }
    /// <summary>
    /// Plays a run somewhere else than on local workers (the cluster), handing each shard to the output; returns the
    /// first error or null. <see cref="PlayerName"/> says where in the closing line.
    /// </summary>
    public Func<BattleRun, RunOutput, IToolProgress, CancellationToken, Exception?>? Player { get; init; }
    public string PlayerName { get; init; } = "";
}
