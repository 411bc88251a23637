/*
 * Drives the formation panel through one batch run and checks the generated text of each side.
 * RunBatch first writes the config files through the fixture, then opens the panel with a fixed
 * seed, because the panel reads its files when it is shown. xUnit builds a new instance for each
 * theory case, so the batch runs again in a new fixture for each side and the case reads just that
 * side's file.
 */
using static Kx.Host.Tests.Tools.Analytics.FormationFixture;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// One batch run over a small workspace with seed 1, compared byte for byte with golden/*.json. On a mismatch the
/// actual text is written beside the golden file as *.actual for review.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class GoldenTests : IDisposable
{
    private readonly FormationFixture f = new();

    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent that holds the golden
    /// folder, so that files are read and written in the source tree. The path is fixed under
    /// Tools/FormationPanel; if the folder moves, the loop reaches the drive root and the method
    /// throws.
    /// </summary>
    private static string GoldenFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var g = Path.Combine(d.FullName, "tests", "Kx.Host.Tests", "Tools", "FormationPanel", "golden");
            if (Directory.Exists(g))
            {
                return g;
            }
        }
        throw new DirectoryNotFoundException("golden folder not found above " + AppContext.BaseDirectory);
    }

    private void RunBatch()
    {
        f.Formations(
            FormationConfig(new[] { new[] { Slot(1, "random", "100~120", "5~6"), Slot(2, "random"), Slot(3, "9002", "80", "4"),
                Slot(4, "none"), Slot(5, "12", front: "False", boss: 1) } }),
            FormationConfig(new[] { new[] { Slot(1, "10101"), Slot(2, "random"), Slot(3, "8001"), Slot(4, "none"), Slot(5, "none") } }));
        f.Selection("attacker", "1,10101,5,6,100,120,random", "1,20101,0,0,0,0,13", "1,30101,6,6,110,110,2",
            "2,40101,0,0,0,0,random", "2,50101,3,4,90,95,3");
        f.Selection("defender", "1,60101,5,6,100,120,1", "1,10201,0,0,0,0,random", "2,20201,4,5,70,80,2");
        f.Summoners("1,1,5,60,101,102,103,104", "1,2,5,60,201,202,203,204", "2,3,4,50,301,302,303,304");
        f.Items("attack,1101,1201,1301,1401,1501,1601", "defense,2101,2201,2301,2401,2501,2601", "speed,3101,3201,3301,3401,3501,3601");
        var fc = f.Open(seed: 1);
        fc.tgUseAttackerSummoner!.isOn = true;
        fc.SetHeroBattle();
        fc.GenBattle();
        f.RunGenerators();
    }

    [Theory]
    [InlineData("attacker")]
    [InlineData("defender")]
    public void A_batch_run_writes_the_golden_team_blocks(string side)
    {
        RunBatch();
        // Single throws unless the run wrote exactly one file for this side.
        var actual = File.ReadAllText(f.Generated($"_{side}.json").Single());
        var golden = Path.Combine(GoldenFolder(), side + ".json");
        // A missing golden file counts as empty text, so the case fails on any real output but
        // still leaves an .actual file to start from.
        var expected = File.Exists(golden) ? File.ReadAllText(golden) : "";
        if (expected != actual)
        {
            File.WriteAllText(golden + ".actual", actual);
        }

        Assert.Equal(expected, actual);
    }

    public void Dispose() => f.Dispose();
}
