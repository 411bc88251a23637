using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// What a battle run plays, as the battle runner panel gathers it: the attacker and defender team blocks and the
/// settings random, repeat, merger and the turn-log flag. Battle number i (from 0) is attacker i / (defenders ×
/// repeat), defender (i mod (defenders × repeat)) / repeat; the battle script seeds each battle from random and
/// i alone, so a battle's records do not depend on which state plays it or what it played before.
/// </summary>
public sealed class BattleRun
{
    public IReadOnlyList<string> Attackers { get; init; } = [];
    public IReadOnlyList<string> Defenders { get; init; } = [];
    public long Random { get; init; }
    public int Repeat { get; init; }
    public int Merger { get; init; }
    public bool LogDetail { get; init; }

    public long Total => (long)Attackers.Count * Defenders.Count * Math.Max(0, Repeat);

    /// <summary>Battles per record file, as the battle script counts them (at least 1).</summary>
    public int FileSize => Math.Max(1, Merger);

    /// <summary>Shards of the run: one per record file (<see cref="FileSize"/> battles, the last one shorter).</summary>
    public long ShardCount => (Total + FileSize - 1) / FileSize;

    /// <summary>Shard <paramref name="id"/> (from 0) in battle order: battles id × merger onwards, made when asked for, so a
    /// run of millions of shards holds none of them.</summary>
    public BattleShard Shard(long id)
    {
        long first = id * FileSize;
        return new BattleShard(id, first, (int)Math.Min(FileSize, Total - first));
    }

    /// <summary>The run the battle runner panel has gathered (after it was shown).</summary>
    public static BattleRun From(RunBattleController runner) => new()
    {
        Attackers = runner.attackerList.ToArray(),
        Defenders = runner.defenderList.ToArray(),
        Random = runner.random,
        Repeat = runner.numberRepeat,
        Merger = runner.numberMerger,
        LogDetail = runner.isLogDetail,
    };
}

/// <summary>Battles <see cref="First"/> to <see cref="First"/> + <see cref="Count"/> − 1 of a run: one record file.</summary>
public readonly record struct BattleShard(long Id, long First, int Count);

/// <summary>
/// What a shard made: its battle count, the record file's name (no folder, no extension), its records and its turn logs
/// (empty when the run keeps none), as the UTF-8 bytes the battle script made. A worker's result views buffers it
/// reuses for its next shard: write it, or copy it, before then.
/// </summary>
public sealed record ShardResult(long ShardId, int Battles, string Name, ReadOnlyMemory<byte> Records, ReadOnlyMemory<byte> Details);
