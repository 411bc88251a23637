using Kx.Host.Tools;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// A run owns its record folder: another run's files are refused (or deleted first with --replace), the same run's
/// files are written again, and --resume plays only the shards whose files are missing or cut, to the same bytes and
/// reports as a run from the start.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class RunFolderTests : IDisposable
{
    private readonly TinyWorkspace tiny = new();

    public RunFolderTests() =>
        Assert.Equal(0, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = TinyWorkspace.Settings() }));

    private string Folder => tiny.Ws.Root + ShardWriter.RecordFolder;

    private int RunBattle(ToolsBatchRequest request) => tiny.Run(ToolsBatch.RunBattleCommand, request);

    private string LastReport(string label)
    {
        var line = tiny.Output.ToString().Split(Environment.NewLine).Last(l => l.StartsWith(label, StringComparison.Ordinal));
        return File.ReadAllText(line[label.Length..]);
    }

    [Theory]
    [InlineData("hand-made")] // record files with no run file
    [InlineData("other-run")] // the files of a run with other settings
    public void A_folder_holding_another_runs_records_is_refused_and_kept_as_it_is(string other)
    {
        if (other == "hand-made")
        {
            tiny.Ws.Write("AnalyticTool/" + ShardWriter.RecordFolder + "result_1_0000000.json", "{}\n");
        }
        else
        {
            Assert.Equal(0, RunBattle(new ToolsBatchRequest { Workers = 2 }));
            tiny.Ws.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n99,2,10\r\n");
        }

        var before = tiny.Records();
        Assert.Equal(1, RunBattle(new ToolsBatchRequest { Workers = 2 }));
        Assert.Contains("record file(s) of another run (" + (other == "hand-made" ? "no run.txt" : ""), tiny.Error.ToString(),
            StringComparison.Ordinal);
        Assert.Contains("--replace", tiny.Error.ToString(), StringComparison.Ordinal);
        var after = tiny.Records();
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));

        // --replace deletes them first, and the run is the one the settings ask for.
        Assert.Equal(0, RunBattle(new ToolsBatchRequest { Workers = 2, Replace = true }));
        Assert.Equal(other == "hand-made" ? 8 : 15, tiny.Records().Count);
        Assert.DoesNotContain("result_1_0000000.json", tiny.Records().Keys);
    }

    [Fact]
    public void The_same_run_again_writes_its_files_again()
    {
        Assert.Equal(0, RunBattle(new ToolsBatchRequest { Workers = 2 }));
        var first = tiny.Records();
        Assert.Equal(0, RunBattle(new ToolsBatchRequest { Workers = 3 }));
        Assert.All(first, f => Assert.Equal(f.Value, tiny.Records()[f.Key]));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void Resume_plays_only_the_missing_or_cut_shards_to_the_same_bytes_and_reports(int workers)
    {
        Assert.Equal(0, RunBattle(new ToolsBatchRequest { Workers = workers, Aggregate = true }));
        var full = tiny.Records();
        var (hero, team) = (LastReport("hero report: "), LastReport("team report: "));
        var names = full.Keys.ToArray();
        // Two files gone, one cut short (a run killed in the middle leaves no such file, a full disk might).
        File.Delete(Folder + names[1]);
        File.Delete(Folder + names[6]);
        File.WriteAllBytes(Folder + names[3], full[names[3]][..100]);
        var untouched = names.Except([names[1], names[3], names[6]]).ToDictionary(n => n, n =>
        {
            File.SetLastWriteTimeUtc(Folder + n, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            return File.GetLastWriteTimeUtc(Folder + n);
        });

        Assert.Equal(0, RunBattle(new ToolsBatchRequest { Workers = workers, Aggregate = true, Resume = true }));

        Assert.Contains("resuming: 5 of 8 record file(s) whole (42 battles)", tiny.Output.ToString(), StringComparison.Ordinal);
        var resumed = tiny.Records();
        Assert.Equal(full.Keys, resumed.Keys);
        Assert.All(full, f => Assert.Equal(f.Value, resumed[f.Key]));
        Assert.All(untouched, f => Assert.Equal(f.Value, File.GetLastWriteTimeUtc(Folder + f.Key)));
        Assert.Equal((hero, team), (LastReport("hero report: "), LastReport("team report: ")));
    }

    [Theory]
    [InlineData(true, 2, "--replace and --resume exclude each other")]
    [InlineData(false, 0, "--resume needs battle workers")]
    public void Resume_is_refused_where_it_cannot_keep_its_word(bool replace, int workers, string expected)
    {
        Assert.Equal(1, RunBattle(new ToolsBatchRequest { Workers = workers, Resume = true, Replace = replace }));
        Assert.Contains(expected, tiny.Error.ToString(), StringComparison.Ordinal);
        Assert.Empty(tiny.Records());
    }

    public void Dispose() => tiny.Dispose();
}
