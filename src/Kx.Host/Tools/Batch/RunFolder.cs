using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// The record folder (battle_result_analytic/) as one run's own. Its run file, <see cref="RunFile"/>, names the run by
/// a hash of everything its records depend on (the team blocks, the settings, every file of the script folder Ostra/
/// and the tool settings of AnalyticTool/config/) and then lists each record file as it is written: shard, battles,
/// size and name. A run refuses a folder that holds record files of another run (or of no known run) unless told to
/// replace them; told to resume, it takes the shards whose files the list names and that are whole (present, of the
/// listed size) as done, and plays the others. Appends are safe from any thread.
/// </summary>
public sealed class RunFolder : IDisposable
{
    public const string RunFile = "run.txt";
    private const string Mark = "kxhost battle run ";

    private readonly Lock gate = new();
    private readonly StreamWriter journal;

    private RunFolder(StreamWriter journal, IReadOnlyDictionary<long, DoneShard> done)
    {
        this.journal = journal;
        Done = done;
    }

    /// <summary>Shards whose record files a resumed run found whole, by shard id.</summary>
    public IReadOnlyDictionary<long, DoneShard> Done { get; }

    /// <summary>The files of the workspace (folder holding AnalyticTool/ and Ostra/) that a run's records depend on, by
    /// "/" path relative to it, in ordinal order: every file under Ostra/ and the files directly in AnalyticTool/config/.</summary>
    public static IEnumerable<(string Relative, string Path)> InputFiles(string projectRoot)
    {
        var files = new List<(string, string)>();
        void Add(string folder, SearchOption depth)
        {
            var full = Path.Combine(projectRoot, folder);
            if (Directory.Exists(full))
            {
                foreach (var file in Directory.EnumerateFiles(full, "*", depth))
                {
                    files.Add((Path.GetRelativePath(projectRoot, file).Replace('\\', '/'), file));
                }
            }
        }

        Add("Ostra", SearchOption.AllDirectories);
        Add("AnalyticTool/config", SearchOption.TopDirectoryOnly);
        return files.OrderBy(f => f.Item1, StringComparer.Ordinal);
    }

    /// <summary>The run's name: a SHA-256 of its team blocks, settings and input files, in hex.</summary>
    public static string Identity(BattleRun run, string projectRoot)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string s) => hash.AppendData(Encoding.UTF8.GetBytes(s + "\0"));
        Text(string.Create(CultureInfo.InvariantCulture, $"{run.Random} {run.Repeat} {run.Merger} {run.LogDetail}"));
        foreach (var (side, blocks) in new[] { ("A", run.Attackers), ("D", run.Defenders) })
        {
            foreach (var block in blocks)
            {
                Text(side + block);
            }
        }

        foreach (var (relative, path) in InputFiles(projectRoot))
        {
            var bytes = File.ReadAllBytes(path);
            Text(relative + " " + bytes.Length.ToString(CultureInfo.InvariantCulture));
            hash.AppendData(bytes);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Makes <paramref name="root"/>'s record folder the run's. Returns null with <paramref name="refusal"/> set when the
    /// folder holds record files of another run and neither <paramref name="replace"/> (which deletes them, and the turn
    /// logs of battle_result_detail/, first) nor the same run's run file allows it; <paramref name="resume"/> keeps the
    /// list of the same run and takes its whole files as done. Files of the same run are otherwise written again.
    /// </summary>
    public static RunFolder? Claim(string root, BattleRun run, string identity, bool replace, bool resume, out string? refusal)
    {
        refusal = null;
        var folder = root + ShardWriter.RecordFolder;
        Directory.CreateDirectory(folder);
        var records = Directory.GetFiles(folder, "*.json");
        var runFile = folder + RunFile;
        var (owner, listed) = Read(runFile);
        if (replace)
        {
            foreach (var file in records)
            {
                File.Delete(file);
            }

            var details = root + ShardWriter.DetailFolder;
            if (Directory.Exists(details))
            {
                foreach (var file in Directory.GetFiles(details, "*.txt"))
                {
                    File.Delete(file);
                }
            }

            records = [];
        }

        if (records.Length > 0 && owner != identity)
        {
            refusal = $"{folder} holds {records.Length} record file(s) of " + (owner is null ? "another run (no " + RunFile + ")"
                : "another run (" + owner[..12] + ", this one is " + identity[..12] + ")") +
                ": move them to config/analytic/ first, or give --replace to delete them";
            return null;
        }

        var done = new Dictionary<long, DoneShard>();
        if (resume && owner == identity)
        {
            foreach (var shard in listed)
            {
                var path = folder + shard.Name + ".json";
                if (shard.Id < run.ShardCount && File.Exists(path) && new FileInfo(path).Length == shard.Bytes)
                {
                    done[shard.Id] = shard;
                }
            }
        }

        // A resumed run appends to its list; any other starts it afresh (the files it lists are written again).
        var keep = resume && owner == identity;
        var journal = new StreamWriter(new FileStream(runFile, keep ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read),
            new UTF8Encoding(false));
        if (!keep)
        {
            journal.Write(string.Create(CultureInfo.InvariantCulture, $"{Mark}{identity}\nbattles {run.Total}, shards " +
                $"{run.ShardCount}, random {run.Random}, repeat {run.Repeat}, merger {run.Merger}\n"));
            journal.Flush();
        }

        return new RunFolder(journal, done);
    }

    /// <summary>Adds a written record file to the list (flushed, not synced: a line lost in a crash only replays the shard).</summary>
    public void Written(long shard, int battles, long bytes, string name)
    {
        lock (gate)
        {
            journal.Write(string.Create(CultureInfo.InvariantCulture, $"{shard} {battles} {bytes} {name}\n"));
            journal.Flush();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            journal.Dispose();
        }
    }

    /// <summary>The run named by a run file and the record files it lists; (null, none) when there is no such file.</summary>
    private static (string? Owner, List<DoneShard> Listed) Read(string runFile)
    {
        var listed = new List<DoneShard>();
        if (!File.Exists(runFile))
        {
            return (null, listed);
        }

        string? owner = null;
        foreach (var line in File.ReadLines(runFile))
        {
            if (owner is null)
            {
                if (!line.StartsWith(Mark, StringComparison.Ordinal))
                {
                    return (null, listed);
                }

                owner = line[Mark.Length..].Trim();
                continue;
            }

            var parts = line.Split(' ', 4);
            if (parts.Length == 4 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) &&
                int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var battles) &&
                long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var bytes))
            {
                listed.Add(new DoneShard(id, battles, bytes, parts[3]));
            }
        }

        return (owner, listed);
    }
}

/// <summary>A record file a run's list names: its shard, battles, size in bytes and name (no folder, no extension).</summary>
public readonly record struct DoneShard(long Id, int Battles, long Bytes, string Name);
