using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Where a run's shards go, whoever played them: their record files through the <see cref="ShardWriter"/> (all, none
/// or a sample, <see cref="RecordKeep"/>) and, when the run aggregates, their records added to the run's analytics
/// (<see cref="Result"/>), as the analytics step would add the record files: each record's place is its file's name
/// and line, so the reports are the bytes that step writes from the files, whatever order the shards come in. Each
/// shard is taken once: a shard delivered again (a retried order) is dropped whole. Safe from any thread.
/// </summary>
public sealed class RunOutput
{
    /// <summary>Record errors kept for the closing report; the rest are only counted.</summary>
    private const int MaxErrors = 20;

    private readonly Lock gate = new();
    private readonly ShardSet taken = new();
    private readonly long shardCount;
    private readonly List<string> errors = new();
    private long battles;
    private long errorCount;

    /// <param name="run">The run (for its shard count).</param>
    /// <param name="writer">Writes the kept record files.</param>
    /// <param name="records">Which shards keep their files.</param>
    /// <param name="aggregateItems">The item list to aggregate with (as the analytics panel reads config/item.csv); null: the
    /// run does not aggregate.</param>
    /// <param name="groups">The statistic groups aggregated and reported (all when not given).</param>
    public RunOutput(BattleRun run, ShardWriter writer, RecordKeep records, IReadOnlyList<string>? aggregateItems,
        AnalyticFlags? groups = null)
    {
        shardCount = run.ShardCount;
        Writer = writer;
        Records = records;
        Items = aggregateItems ?? [];
        Groups = groups ?? AnalyticFlags.All;
        Result = aggregateItems is null ? null : new AnalyticResult(aggregateItems, Groups);
    }

    /// <summary>The statistic groups the run aggregates and reports.</summary>
    public AnalyticFlags Groups { get; }

    public ShardWriter Writer { get; }
    public RecordKeep Records { get; }
    public bool Aggregates => Result is not null;
    /// <summary>The item list the partials are made with (empty when the run does not aggregate).</summary>
    public IReadOnlyList<string> Items { get; }
    /// <summary>The run's analytics so far (every group on), or null; read it once the run has ended.</summary>
    public AnalyticResult? Result { get; }

    /// <summary>Battles of the shards taken so far.</summary>
    public long Battles => Interlocked.Read(ref battles);

    /// <summary>Shards taken so far.</summary>
    public long Shards
    {
        get
        {
            lock (gate)
            {
                return taken.Count;
            }
        }
    }

    /// <summary>Record lines that could not be added (the first <see cref="MaxErrors"/>), and how many there were.</summary>
    public (IReadOnlyList<string> First, long Count) Errors
    {
        get
        {
            lock (gate)
            {
                return (errors.ToArray(), errorCount);
            }
        }
    }

    public bool Keeps(long shard) => Records.Keeps(shard, shardCount);

    /// <summary>
    /// A shard played on this machine: its file written when kept, its records added to the run's analytics. False
    /// for a shard taken before. The result's buffers may be reused once this returns.
    /// </summary>
    public bool Take(ShardResult shard)
    {
        if (!Mark(shard.ShardId, 1))
        {
            return false;
        }

        if (Keeps(shard.ShardId))
        {
            Writer.Write(shard);
        }

        if (Result is not null)
        {
            var part = NewPartial();
            if (AddRecords(part, shard) is { } error)
            {
                Error(error);
            }

            lock (Result)
            {
                Result.Merge(part);
            }
        }

        Interlocked.Add(ref battles, shard.Battles);
        return true;
    }

    /// <summary>
    /// A shard played on this machine whose records went straight into <paramref name="part"/> (no file kept, see
    /// <see cref="BattleWorker.PlayData"/>): merged into the run's analytics, with the record failure met, if any. False
    /// for a shard taken before.
    /// </summary>
    public bool TakeAggregated(long shard, int played, AnalyticResult part, string? recordError)
    {
        if (!Mark(shard, 1))
        {
            return false;
        }

        if (recordError is not null)
        {
            Error(recordError);
        }

        if (Result is not null)
        {
            lock (Result)
            {
                Result.Merge(part);
            }
        }

        Interlocked.Add(ref battles, played);
        return true;
    }

    /// <summary>
    /// Shards <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1 played elsewhere (one
    /// order): the kept ones' record files, the partial of all of them and the record errors met. False when the order
    /// was taken before (orders are fixed runs of shards, so a repeat is a repeat whole).
    /// </summary>
    public bool Take(long first, int count, long played, IReadOnlyList<ShardResult> kept, AnalyticResult? partial,
        IReadOnlyList<string> recordErrors)
    {
        if (!Mark(first, count))
        {
            return false;
        }

        foreach (var shard in kept)
        {
            Writer.Write(shard);
        }

        foreach (var error in recordErrors)
        {
            Error(error);
        }

        if (Result is not null && partial is not null)
        {
            lock (Result)
            {
                Result.Merge(partial);
            }
        }

        Interlocked.Add(ref battles, played);
        return true;
    }

    /// <summary>Whether shard <paramref name="shard"/> was taken.</summary>
    public bool Has(long shard)
    {
        lock (gate)
        {
            return taken.Contains(shard);
        }
    }

    /// <summary>An empty partial with the run's item list and groups.</summary>
    public AnalyticResult NewPartial() => new(Items, Groups);

    /// <summary>
    /// Adds a shard's records to <paramref name="into"/> as the analytics step adds its record file ("name.json",
    /// lines in order); the first line that fails ends the shard, as a bad line ends a file there. Returns that
    /// failure as "file line N: what", or null.
    /// </summary>
    public static string? AddRecords(AnalyticResult into, ShardResult shard)
    {
        var text = shard.Records.Span;
        var lines = AnalyticReader.Lines(text);
        var file = shard.Name + ".json";
        int line = 0;
        try
        {
            for (; line < lines.Count; line++)
            {
                into.Add(AnalyticReader.Parse(text[lines[line]]), new RecordPlace(file, line, 0));
            }

            return null;
        }
        catch (Exception ex)
        {
            return $"{ShardWriter.RecordFolder}{file} line {line + 1}: {ex.Message}";
        }
    }

    /// <summary>
    /// Takes the shards a resumed run found whole as played: their files stay as they are, and when the run aggregates
    /// their records are read back from them (on every core) as the analytics step would read them.
    /// </summary>
    public void Resume(IReadOnlyDictionary<long, DoneShard> done, string recordFolder)
    {
        Parallel.ForEach(done.Values, shard =>
        {
            var records = Result is null ? [] : File.ReadAllBytes(recordFolder + shard.Name + ".json");
            if (!Mark(shard.Id, 1))
            {
                return;
            }

            if (Result is not null)
            {
                var part = NewPartial();
                if (AddRecords(part, new ShardResult(shard.Id, shard.Battles, shard.Name, records, default)) is { } error)
                {
                    Error(error);
                }

                lock (Result)
                {
                    Result.Merge(part);
                }
            }

            Interlocked.Add(ref battles, shard.Battles);
        });
    }

    private bool Mark(long first, int count)
    {
        lock (gate)
        {
            for (long s = first; s < first + count; s++)
            {
                if (taken.Contains(s))
                {
                    return false;
                }
            }

            for (long s = first; s < first + count; s++)
            {
                taken.Add(s);
            }

            return true;
        }
    }

    private void Error(string error)
    {
        lock (gate)
        {
            errorCount++;
            if (errors.Count < MaxErrors)
            {
                errors.Add(error);
            }
        }
    }
}
