/*
 * Runs the run-battle command on a small generated workspace and checks the record files, exit
 * code and printed text. The constructor generates the battles first, since every test plays or
 * tries to play them, and Play empties the record folder, runs once and returns the files by name.
 * Each test has its own workspace, deleted or released through Dispose.
 */
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>run-battle on battle workers: the same files for any worker count, a clean stop, a script without the shard entry.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class BattleWorkerTests : IDisposable
{
    private readonly TinyWorkspace tiny = new();

    public BattleWorkerTests() =>
        Assert.Equal(0, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = TinyWorkspace.Settings() }));

    private SortedDictionary<string, byte[]> Play(int workers)
    {
        // Files of an earlier Play are removed first, so a file the second run failed to write
        // can't be mistaken for its output.
        foreach (var file in Directory.GetFiles(tiny.Ws.Root + ShardWriter.RecordFolder))
        {
            File.Delete(file);
        }

        Assert.Equal(0, tiny.Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = workers }));
        return tiny.Records();
    }

    [Fact]
    public void Four_workers_write_the_same_files_byte_for_byte_as_one()
    {
        var one = Play(1);
        var four = Play(4);
        Assert.Equal(8, one.Count);
        // Names are compared before contents, so the lookup by key below can't miss.
        Assert.Equal(one.Keys, four.Keys);
        Assert.All(one, f => Assert.Equal(f.Value, four[f.Key]));
    }

    [Fact]
    public void More_workers_than_files_still_write_each_file_once()
    {
        var files = Play(32);
        // Each record ends in a newline, so counting newlines counts records: 72 battles at two
        // records each give 144, and a shard played twice into a file would raise the sum.
        int records = files.Values.Sum(b => b.Count(c => c == '\n'));
        Assert.Equal((8, 144), (files.Count, records));
    }

    [Fact]
    public void A_stopped_run_hands_out_no_shard_and_says_so()
    {
        using var stop = new CancellationTokenSource();
        // Cancelled before the run starts, which makes the count of battles played exactly 0 and
        // not a matter of timing.
        stop.Cancel();
        int code = tiny.Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 4, Cancel = stop.Token });
        Assert.Equal((ToolsGenerate.Stopped, 0), (code, tiny.Records().Count));
        // The output ends with a newline, so the last piece of the split is empty and the last
        // printed line is the one before it.
        Assert.StartsWith("stopped: 0/72 battles played", tiny.Output.ToString().Split(Environment.NewLine)[^2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_without_the_shard_entry_fails_with_its_name()
    {
        tiny.Ws.Write("Ostra/lua/client/analyticTool/AnalyticTool.lua", "AnalyticTool = {}\nbattle.onUpdate = function() end\n");
        int code = tiny.Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 2 });
        Assert.Equal(1, code);
        Assert.Contains(BattleWorker.ShardFunction, tiny.Error.ToString(), StringComparison.Ordinal);
    }

    public void Dispose() => tiny.Dispose();
}
