namespace Kx.App.Tests;

/// <summary>
/// tools run-battle as a script or a service manager stops it: SIGTERM stops the run as Ctrl+C does (the shards in play
/// finish and are written, the command says how far it got, exit code 130), instead of being ignored.
/// </summary>
public sealed class RunBattleSignalTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly TempFolder folder = new("kx-signal");

    public RunBattleSignalTests()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.SampleWorkspace, "*", SearchOption.AllDirectories))
        {
            var target = folder[Path.GetRelativePath(RepoPaths.SampleWorkspace, file)];
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        using var generate = ChildProcess.Start("kxhost.dll", "tools", "generate", "--workspace", folder["Client"], "--seed", "7",
            "--data-dir", folder["data"]);
        Assert.Equal(0, generate.WaitForExit(Patience));
    }

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_stops_the_run_cleanly_with_the_shards_in_play_written(string signal)
    {
        var records = folder["AnalyticTool/battle_result_analytic"];
        using var run = ChildProcess.Start("kxhost.dll", "tools", "run-battle", "--workspace", folder["Client"], "--workers", "2",
            "--data-dir", folder["data"]);
        // In the middle of the sample's run (hundreds of thousands of battles): once the first files are written.
        Assert.True(SpinWait.SpinUntil(() => Directory.Exists(records) && Directory.GetFiles(records, "*.json").Length >= 2,
            Patience), run.Errors);
        run.Signal(signal);

        Assert.Equal(130, run.WaitForExit(Patience));
        Assert.Contains("stopped: ", run.Output, StringComparison.Ordinal);
        Assert.All(Directory.GetFiles(records, "*.json"), f => Assert.EndsWith("\n", File.ReadAllText(f), StringComparison.Ordinal));
    }
}
