/*
 * Drives the headless commands through ToolsBatch.Run and checks exit codes, printed lines and the
 * files left in the workspace. The constructor copies the sample workspace and writes its own
 * settings and battle files; a test then changes what it needs and calls Run, whose text gathers
 * in two shared writers. Aggregating takes three steps: run the battles, move their records to the
 * analytic input folder, run the analytic command. Failure cases compare messages with the
 * temporary path replaced by a marker.
 */
using System.Text.Json;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Tools;

namespace Kx.Host.Tests.Tools;

/// <summary>The headless tools commands on a copy of the sample workspace: two attacker and two defender teams, one repeat.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ToolsBatchTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly string savedFolder = Environment.CurrentDirectory;
    private readonly StringWriter output = new(), error = new();

    public ToolsBatchTests()
    {
        // The copy must come first: it overwrites existing files, so run later it could replace
        // the settings and battles written below.
        ws.CopySample();
        ws.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n12345,1,100\r\n");
        Battles("_1_2_attacker.json", "10101,10102,10201", "10202,10203,10301");
        Battles("_1_2_defender.json", "10302,10401,10402", "10501,10502,20101");
    }

    /// <summary>A battle description file: one team block per list of hero ids (formation 1, star 5, level 100, no items).</summary>
    private void Battles(string name, params string[] teams)
    {
        // Each block is one text: a header row and one row per hero. The first two heroes get True
        // and the third False, followed by a number counted from 1, so 10201 in the first attacker
        // team becomes ,,1,10201,False,3,5,100 and so on.
        var blocks = teams.Select(ids => "\n9999,1,1,0" + string.Concat(ids.Split(',').Select((id, i) =>
            $"\n,,1,{id},{(i < 2 ? "True" : "False")},{i + 1},5,100,-1,-1,-1,-1,-1,-1,,,,,FALSE,0")));
        ws.Write("AnalyticTool/config/battle/" + name, JsonSerializer.Serialize(blocks));
    }

    /// <summary>
    /// Each call gets its own backend, and the persistent data stays inside the workspace so that
    /// it is deleted with it. A null workspace means the Client folder; a null seed leaves the
    /// random value of the settings in force.
    /// </summary>
    private int Run(string command, int? seed = null, string? workspace = null) =>
        ToolsBatch.Run(command, new HeadlessBackend(), new WorldOptions { PersistentDataPath = ws.Folder + "/persistent" },
            workspace ?? ws.Client, seed, output, error);

    private string[] OutputLines => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Only the last line is taken, and the changing temporary path becomes a fixed marker so that
    /// expected messages can be constants. No error output gives an empty text.
    /// </summary>
    private string LastError => error.ToString().Split(Environment.NewLine,
        StringSplitOptions.RemoveEmptyEntries).LastOrDefault("").Replace(ws.Folder.Replace('\\', '/'), "<ws>");

    /// <summary>
    /// Counts lines, not files, because one result file holds several records. GetFiles throws if
    /// the folder is missing, so a count of zero also means the folder exists.
    /// </summary>
    private string[] Records() => Directory.GetFiles(ws.Root + "battle_result_analytic/", "*.json").SelectMany(File.ReadAllLines).ToArray();

    /// <summary>
    /// The battle command writes to one folder and the analytic command reads another, so a test
    /// that needs both has to move the files in between.
    /// </summary>
    private void MoveRecords()
    {
        foreach (var file in Directory.GetFiles(ws.Root + "battle_result_analytic/", "*.json"))
        {
            File.Move(file, ws.Root + "config/analytic/" + Path.GetFileName(file));
        }
    }

    [Fact]
    public void Run_battle_succeeds_with_the_full_bar_and_two_records_per_battle()
    {
        int code = Run(ToolsBatch.RunBattleCommand);
        // Two attacker teams against two defender teams with repeat 1 make 4 battles, and two
        // records each give 8. The bar is the second last line because a summary follows it.
        Assert.Equal((0, "[####################] 4/4 battles", 8), (code, OutputLines[^2], Records().Length));
    }

    [Fact]
    public void Run_battle_ends_with_the_count_and_the_record_folder()
    {
        Run(ToolsBatch.RunBattleCommand);
        Assert.StartsWith("4/4 battles in ", OutputLines[^1]);
    }

    [Fact]
    public void A_seed_replaces_the_random_of_the_settings()
    {
        int code = Run(ToolsBatch.RunBattleCommand, seed: 7);
        // The settings say 12345, yet the file name carries 7. Joining all names makes a second
        // result file fail the comparison too.
        Assert.Equal((0, "result_7_0000000.json"), (code, string.Join(",",
            Directory.GetFiles(ws.Root + "battle_result_analytic/", "*.json").Select(Path.GetFileName))));
    }

    [Fact]
    public void Analytic_prints_both_report_paths_after_its_bar()
    {
        Run(ToolsBatch.RunBattleCommand);
        MoveRecords();
        output.GetStringBuilder().Clear();
        int code = Run(ToolsBatch.AnalyticCommand);
        var lines = OutputLines;
        Assert.Equal((0, "[####################] 1/1 files", true, true),
                     (code, lines[^3], lines[^2].StartsWith("hero report: ", StringComparison.Ordinal)
                         && File.Exists(lines[^2]["hero report: ".Length..]),
                      lines[^1].StartsWith("team report: ", StringComparison.Ordinal) && File.Exists(lines[^1]["team report: ".Length..])));
    }

    [Fact]
    public void Analytic_with_a_bad_line_writes_the_reports_but_fails()
    {
        ws.Write("AnalyticTool/config/analytic/bad.json", "{\"isWin\":true,\"code\":\"X-1\",\"team\":[{\"id\":1}]}\n\n");
        int code = Run(ToolsBatch.AnalyticCommand);
        Assert.Equal((1, "kxhost: the analytics run logged the errors above (result lines not read to the end, or reports not written)",
                true),
                     (code, LastError, OutputLines[^2].StartsWith("hero report: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Analytic_whose_reports_cannot_be_written_fails_naming_the_file_and_names_no_report()
    {
        Run(ToolsBatch.RunBattleCommand);
        MoveRecords();
        output.GetStringBuilder().Clear();
        // The report folder's place is taken by a file: no write can succeed there, whoever runs the test.
        var reports = ws.Root + Kx.Host.Tools.Analytics.Analytic.ResultFolder;
        if (Directory.Exists(reports))
        {
            // The folder has to go first, since a file cannot be created under the name of an
            // existing folder.
            Directory.Delete(reports, recursive: true);
        }
        File.WriteAllText(reports.TrimEnd('/'), "in the way");
        int code = Run(ToolsBatch.AnalyticCommand);
        Assert.Equal(1, code);
        Assert.Contains(reports.TrimEnd('/'), error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(OutputLines, line => line.StartsWith("hero report: ", StringComparison.Ordinal));
    }

    [Theory]
    // no battle descriptions
    [InlineData(ToolsBatch.RunBattleCommand, "noBattles",
        "kxhost: no battles to run: <ws>/AnalyticTool/config/battle/ gives 0 attacker and 0 defender team(s), repeat 1 (generate" +
            " them with the formation panel)")]
    // a settings file without its second line
    [InlineData(ToolsBatch.RunBattleCommand, "badSettings", "kxhost: the battle runner could not start (settings, battle files or script)")]
    // a script that fails on its first frame
    [InlineData(ToolsBatch.RunBattleCommand, "badScript", "kxhost: the battle script failed")]
    // nothing moved into config/analytic/
    [InlineData(ToolsBatch.AnalyticCommand, "",
        "kxhost: nothing to aggregate: no result files in <ws>/AnalyticTool/config/analytic/ (move the files of battle_result_an" +
            "alytic/ there)")]
    // a workspace that does not exist
    [InlineData(ToolsBatch.AnalyticCommand, "noWorkspace", "kxhost: Tools workspace not found: <ws>/missing/Client")]
    public void A_failure_exits_with_one_and_says_why(string command, string setup, string expected)
    {
        // An empty setup and noWorkspace match no case: the first relies on the analytic input
        // folder having no result files, the second on the path passed to Run.
        switch (setup)
        {
            case "noBattles": Directory.Delete(ws.Root + "config/battle", recursive: true); break;
            case "badSettings": ws.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n"); break;
            case "badScript":
                // The script defines both hooks itself: the click listener sets isRunning, and the
                // update function raises an error as soon as it is called.
                ws.Write("Ostra/lua/client/analyticTool/AnalyticTool.lua",
                         "battle.onUpdate = function() error('boom') end\nbattle.btnRunBattle.onClick:AddListener(function() bat" +
                             "tle.isRunning = true end)");
                break;
        }
        int code = Run(command, workspace: setup == "noWorkspace" ? ws.Folder + "/missing/Client" : null);
        Assert.Equal((1, expected), (code, LastError));
    }

    [Theory]
    // a battle file of plain numbers: no teams to play, whatever the script would make of them
    [InlineData("AnalyticTool/config/battle/_1_2_defender.json", "[\n  1,\n  2\n]",
        "<ws>/AnalyticTool/config/battle/_1_2_defender.json:2:3: $[0] is a number, not a team block (a text)")]
    [InlineData("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n12345,-1,100\r\n",
        "<ws>/AnalyticTool/config/battle_config.csv:2:7: repeat is -1; it must be at least 1 (each attacker–defender " +
            "pairing is played that many times)")]
    [InlineData("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n12345,0,100\r\n",
        "<ws>/AnalyticTool/config/battle_config.csv:2:7: repeat is 0; it must be at least 1 (each attacker–defender " +
            "pairing is played that many times)")]
    public void Run_battle_on_bad_input_exits_with_one_naming_the_file_and_place_and_writes_no_record(string file, string text,
        string expected)
    {
        ws.Write(file, text);
        int code = Run(ToolsBatch.RunBattleCommand);
        var lines = error.ToString().Replace(ws.Folder.Replace('\\', '/'), "<ws>").Split(Environment.NewLine,
            StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal((1, expected, 0), (code, lines[^2], Records().Length));
    }

    [Theory]
    // the folder holding AnalyticTool/ and Ostra/ instead of its Client/
    [InlineData("", "<ws>: the folder above it (<parent>) has no AnalyticTool/ (the tools' settings and battle files) and no " +
        "Ostra/ (the game's script data and the tool scripts); a workspace holds AnalyticTool/ and Ostra/ with the working folder " +
        "(Client/) beside them. Did you mean --workspace <ws>/Client?")]
    // a working folder whose workspace has no tool scripts
    [InlineData("Ostra", "<ws>/Client: the folder above it (<ws>) has no Ostra/ (the game's script data and the tool scripts); " +
        "a workspace holds AnalyticTool/ and Ostra/ with the working folder (Client/) beside them")]
    // the headless commands run on AnalyticTool/: without it there is nothing to run
    [InlineData("AnalyticTool", "<ws>/Client: the folder above it (<ws>) has no AnalyticTool/ (the tools' settings and battle " +
        "files); a workspace holds AnalyticTool/ and Ostra/ with the working folder (Client/) beside them")]
    public void A_workspace_without_its_layout_is_refused_before_anything_is_created(string removed, string expected)
    {
        // With nothing removed, the workspace folder itself is passed as the working folder, so
        // the layout is looked for one level too high.
        var client = removed.Length == 0 ? ws.Folder : ws.Client;
        if (removed.Length > 0)
        {
            Directory.Delete(Path.Combine(ws.Folder, removed), recursive: true);
        }

        var parent = Path.GetDirectoryName(ws.Folder)!;
        // The snapshot also covers AnalyticTool beside the workspace, because that is where the
        // folder would appear if the workspace folder were accepted as the working folder.
        string Tree() => string.Join("\n", Directory.EnumerateFileSystemEntries(ws.Folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)) + "\n" + Directory.Exists(Path.Combine(parent, "AnalyticTool"));
        var before = Tree();
        foreach (var command in new[] { ToolsBatch.RunBattleCommand, ToolsBatch.AnalyticCommand, ToolsBatch.GenerateCommand })
        {
            error.GetStringBuilder().Clear();
            int code = Run(command, workspace: client);
            // The workspace path must be replaced before its parent, since it starts with the
            // parent's path; the other order would leave the folder name behind.
            var message = error.ToString().Trim().Replace(ws.Folder, "<ws>").Replace(parent, "<parent>");
            Assert.Equal((1, "kxhost: Tools workspace " + expected), (code, message));
        }
        Assert.Equal(before, Tree());
    }

    public void Dispose()
    {
        // Restored before the workspace is deleted: Windows refuses to delete a folder that is a
        // process's working folder.
        Environment.CurrentDirectory = savedFolder;
        ws.Dispose();
    }
}
