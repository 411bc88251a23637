/*
 * Runs the generate command against a small workspace and checks its exit code, its printed lines
 * and the files it leaves. The constructor does no generating, so each test starts from a
 * workspace without battles and passes its own request. Results are read through Lines, which
 * splits the output collected so far.
 */
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>tools generate: what it prints, a clean stop, and arguments that name nothing.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class GenerateCommandTests : IDisposable
{
    private readonly TinyWorkspace tiny = new();

    /// <summary>
    /// Empty pieces are dropped, so the last element is the last printed line even though the
    /// output ends with a newline.
    /// </summary>
    private string[] Lines => tiny.Output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Generate_prints_the_counts_and_what_it_wrote_and_copied()
    {
        Assert.Equal(0, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = TinyWorkspace.Settings() }));
        var root = tiny.Ws.Root;
        // The numbers follow from the settings: 12 attackers against 6 defenders make 12 x 6 = 72
        // battles, while the blocks written are 12 + 6 = 18. The filter drops the partly filled
        // progress bars and keeps the 18/18 one, so the test doesn't depend on how often progress
        // is drawn.
        Assert.Equal(new[]
        {
            "batch: Attacker(12) Defender(6) Total Battle: 72",
            "[####################] 18/18 blocks",
            $"wrote 18 team block(s) in 2 file(s) into {root}battle_generated/",
            $"copied 2 file(s) into {root}config/battle/",
        }, Lines.Where(l => !l.StartsWith("[#", StringComparison.Ordinal) || l.Contains("18/18", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stopped_generate_writes_no_file_and_copies_nothing()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var request = new ToolsBatchRequest { Generate = TinyWorkspace.Settings(), Cancel = stop.Token };
        Assert.Equal(ToolsGenerate.Stopped, tiny.Run(ToolsBatch.GenerateCommand, request));
        // Both folders are checked because generating writes to the first and copying fills the
        // second; a stop must leave each without a JSON file.
        Assert.Equal((0, 0), (Directory.GetFiles(tiny.Ws.Root + "battle_generated/", "*.json").Length,
            Directory.GetFiles(tiny.Ws.Root + "config/battle/", "*.json").Length));
        Assert.StartsWith("stopped: 0 block(s) waiting", Lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row has one bad argument: the first leaves the linking null, and the second uses 4-1, a
    /// formation the first row's message lists as accepted, so the linking is what fails.
    /// </summary>
    [Theory]
    [InlineData("7", null, "kxhost: formation '7': expected 1 to 6 or one of 4-1, 1-4, 3-2, 2-3, 1-0, 0-1")]
    [InlineData("4-1", "Nobody", "kxhost: --attacker-linking 'Nobody': the options are ALL")]
    public void An_argument_that_names_nothing_fails_and_says_what_there_is(string formation, string? linking, string expected)
    {
        var settings = new GenerateSettings { AttackerFormation = formation, AttackerLinking = linking };
        Assert.Equal(1, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = settings }));
        Assert.Equal(expected, tiny.Error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    public void Dispose() => tiny.Dispose();
}
