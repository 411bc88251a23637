/*
 * Runs the localization tool LanguageGenCtrl against a local sheet server and checks the CSV files
 * it writes. A test registers tab-separated sheets under their ids, writes the configuration that
 * lists them, then lets RunTool add the component to the world and step frames until the walk
 * ends. Sheets and settings must be in place before RunTool, since starting the component starts
 * the download. Results are read from the temporary workspace, the server's list of requested
 * paths and the recorded log. The constructor points two static paths at the workspace and Dispose
 * puts them back.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Content;
using Kx.Host.Tests.Tools;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tests.Content;

// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class LanguageGenTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so workspace,
    /// server, log and world are not shared between cases.
    /// </summary>
    private readonly TempWorkspace ws = new();
    private readonly SheetServer server = new();
    private readonly LogRecorder log = new();
    private readonly World world = new(new HeadlessBackend());
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// redirection.
    /// </summary>
    private readonly string savedOstra = GenController.ostraUrl, savedRoot = Utility.ROOT_ANALYTIC;

    /// <summary>
    /// A key column, a note column and three language columns. Only a heading with exactly one dash
    /// yields a file, named after the part behind the dash: English-en gives en.csv, Vietnamese-vi
    /// gives vi.csv, and English(Origin) gives none.
    /// </summary>
    private const string Header = "key\tnote\tEnglish(Origin)\tEnglish-en\tVietnamese-vi";

    public LanguageGenTests()
    {
        GenController.ostraUrl = ws.Ostra;
        Utility.ROOT_ANALYTIC = ws.Root;
    }

    /// <summary>
    /// Names and ids go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// The sheets are listed in argument order, which is the order the tool walks them in.
    /// </summary>
    private void Settings(params (string Name, string Id)[] sheets) =>
        ws.Write("AnalyticTool/config/localization_config.json",
            $"{{\"host\":\"{server.Host}\",\"documentId\":\"doc-1\",\"sheets\":[" + string.Join(",",
                sheets.Select(s => $"{{\"sheetName\":\"{s.Name}\",\"sheetId\":\"{s.Id}\"}}")) + "]}");

    /// <summary>Starts the tool (which starts its walk) and steps frames until the walk is over.</summary>
    private LanguageGenCtrl RunTool()
    {
        var tool = new SceneObject("LanguageGen").Add<LanguageGenCtrl>();
        world.Step();
        Assert.True(tool.IsRunning); // starting the component starts the download
        WaitFor(tool);
        return tool;
    }

    private void WaitFor(LanguageGenCtrl tool)
    {
        // The exchanges run on the thread pool: step frames until the walk ends (a few seconds at most).
        world.StepUntil(() => !tool.IsRunning, "the walk to end");
    }

    [Fact]
    public void Starting_the_tool_walks_every_sheet_and_a_second_start_walks_them_again()
    {
        server.Add("7", Header + "\r\nhello\tx\tHello\tHello\tXin chao\r\n");
        server.Add("8", Header + "\r\nbye\tx\tBye\tBye\tTam biet\r\n");
        Settings(("Common", "7"), ("Battle", "8"));
        var first = RunTool();
        // The index is static and stands at the number of sheets after a full walk. The second
        // start must therefore begin at the first sheet again instead of going on from 2.
        Assert.Equal(2, LanguageGenCtrl.index);
        first.sceneObject.Destroy();
        RunTool();
        // The sheet id is whatever follows the last equals sign of the request:
        // "...export?format=tsv&gid=7" gives "7".
        Assert.Equal(new[] { "7", "8", "7", "8" }, server.Paths.Select(p => p[(p.LastIndexOf('=') + 1)..]).ToArray());
        Assert.Equal("key|value\nbye|Tam biet\n", Out("battle/vi.csv"));
    }

    [Fact]
    public void Download_again_starts_another_walk_from_the_first_sheet()
    {
        server.Add("7", Header + "\r\nhello\tx\tHello\tHello\tXin chao\r\n");
        server.Add("8", Header + "\r\nbye\tx\tBye\tBye\tTam biet\r\n");
        Settings(("Common", "7"), ("Battle", "8"));
        var tool = RunTool();
        // Run has to set IsRunning before it returns, or the wait below could end before the
        // second walk has begun.
        tool.Run();
        WaitFor(tool);
        Assert.Equal(new[] { "7", "8", "7", "8" }, server.Paths.Select(p => p[(p.LastIndexOf('=') + 1)..]).ToArray());
    }

    private string Out(string path) => ws.Read("Ostra/csv/localization/" + path);

    [Fact]
    public void An_empty_host_takes_the_demo_services_sheet_origin_from_the_launch_setting()
    {
        server.Add("7", Header + "\r\nhello\tx\tHello\tHello\tXin chao\r\n");
        // Written by hand because Settings fills in the server's address as host, and this case
        // needs the host left empty.
        ws.Write("AnalyticTool/config/localization_config.json",
            "{\"host\":\"\",\"documentId\":\"sample\",\"sheets\":[{\"sheetName\":\"Common\",\"sheetId\":\"7\"}]}");
        world.App.SetSetting(LocalizationSettings.SheetHostSetting, server.Host);
        RunTool();
        Assert.Equal("/spreadsheets/d/sample/export?format=tsv&gid=7", server.Paths.Single());
    }

    [Fact]
    public void A_sheet_yields_one_file_per_dashed_language_and_skips_the_origin_column()
    {
        server.Add("7", Header + "\r\nhello\tx\tHello\tHello\tXin chao\r\n");
        Settings(("Common", "7"));
        RunTool();
        // Sorted before comparing, since the order in which GetFiles returns names is not
        // guaranteed.
        Assert.Equal(new[] { "en.csv", "vi.csv" },
            Directory.GetFiles(ws.Ostra + "csv/localization/common").Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void A_language_file_holds_the_header_and_one_line_per_key_in_sheet_order()
    {
        // Key b stands before a to show that the sheet's order is kept, not an alphabetical one.
        // The bar inside "Ay|pipe" is written unescaped, so only the first bar of a line separates
        // key from text.
        server.Add("7", Header + "\r\nb\t\tB\tBee\tBi\r\na\t\tA\tAy|pipe\tA\r\n");
        Settings(("Common", "7"));
        RunTool();
        Assert.Equal("key|value\nb|Bee\na|Ay|pipe\n", Out("common/en.csv"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_is_logged_once_per_language_column()
    {
        server.Add("7", Header + "\r\nk\t\tFirst\tFirst\tMot\r\nk\t\tSecond\tSecond\tHai\r\n");
        Settings(("Common", "7"));
        RunTool();
        // One repeated key in three language columns makes three log lines. The origin column
        // counts too, although it yields no file.
        Assert.Equal((3, "key|value\nk|First\n"), (log.Lines(LogLevel.Info).Count(l => l == "KeyExist: k"), Out("common/en.csv")));
    }

    [Fact]
    public void A_row_with_only_key_and_one_cell_is_ignored_and_the_last_column_loses_trailing_commas()
    {
        // The row "short" has only two cells and leaves no line. The commas after "Mot" go because
        // that cell is in the last column, while "One, two," in an inner column keeps its final
        // comma.
        server.Add("7", Header + "\r\nshort\tx\r\nk\t\tO\tOne, two,\tMot,,\r\n");
        Settings(("Common", "7"));
        RunTool();
        Assert.Equal(("key|value\nk|One, two,\n", "key|value\nk|Mot\n"), (Out("common/en.csv"), Out("common/vi.csv")));
    }

    [Fact]
    public void A_mixed_case_sheet_name_gives_a_lower_case_folder_and_the_next_sheet_follows()
    {
        server.Add("1", Header + "\r\nk\t\tO\tE\tV\r\n");
        server.Add("2", Header + "\r\nh\t\tO\tHero\tAnh hung\r\n");
        Settings(("HeroNames", "1"), ("Skill", "2"));
        RunTool();
        // The second sheet's file shows that the walk went on after the sheet with the mixed-case
        // name.
        Assert.Equal((true, true), (Directory.Exists(ws.Ostra + "csv/localization/heronames"),
            File.Exists(ws.Ostra + "csv/localization/skill/en.csv")));
    }

    [Fact]
    public void The_export_address_names_document_and_sheet()
    {
        server.Add("1", Header + "\r\nk\t\tO\tE\tV\r\n");
        Settings(("Common", "1"));
        RunTool();
        Assert.Equal("/spreadsheets/d/doc-1/export?format=tsv&gid=1", server.Paths.Single());
    }

    [Fact]
    public void A_column_without_exactly_one_dash_is_reported_and_the_others_are_written()
    {
        // "French" has no dash, so it has no language code to name a file with. It is logged at
        // Info level and the column after it is still handled.
        server.Add("1", "key\tnote\tFrench\tEnglish-en\r\nk\t\tF\tE\r\n");
        Settings(("Common", "1"));
        RunTool();
        Assert.Equal((true, true), (log.Lines(LogLevel.Info).Contains("Error Language: French"),
            File.Exists(ws.Ostra + "csv/localization/common/en.csv")));
    }

    [Fact]
    public void A_failed_download_ends_the_walk_and_keeps_earlier_sheets()
    {
        server.Add("1", Header + "\r\nk\t\tO\tE\tV\r\n");
        // Id 404 was not registered with the server, so the second download fails. The third sheet
        // reuses id 1, which would succeed, so its missing folder and a total of two requests
        // prove that the walk stopped.
        Settings(("Common", "1"), ("Missing", "404"), ("Later", "1"));
        RunTool();
        Assert.Equal((true, false, 2), (File.Exists(ws.Ostra + "csv/localization/common/en.csv"),
            Directory.Exists(ws.Ostra + "csv/localization/later"), server.Paths.Length));
    }

    [Fact]
    public void The_sheet_folder_is_rebuilt_from_nothing()
    {
        // A file left from an earlier run, for a language the sheet does not have; it survives
        // unless the folder is cleared.
        ws.Write("Ostra/csv/localization/common/old.csv", "stale");
        server.Add("1", Header + "\r\nk\t\tO\tE\tV\r\n");
        Settings(("Common", "1"));
        RunTool();
        Assert.False(File.Exists(ws.Ostra + "csv/localization/common/old.csv"));
    }

    [Fact]
    public void A_row_wider_than_the_header_writes_nothing_for_that_sheet()
    {
        // The row has four cells and the header three. The sheet is dropped as a whole, without
        // even a folder, and exactly one error is logged.
        server.Add("1", "key\tnote\tEnglish-en\r\nk\t\tE\textra\r\n");
        Settings(("Common", "1"));
        RunTool();
        Assert.Equal((false, 1), (Directory.Exists(ws.Ostra + "csv/localization/common"), log.Lines(LogLevel.Error).Count));
    }

    // Names from the sheet never leave the localization folder.
    [Theory]
    [InlineData("key\tnote\tEvil-../../escape\r\nk\t\tE\r\n", "Common")]
    [InlineData("key\tnote\tEnglish-en\r\nk\t\tE\r\n", "..")]
    public void Names_that_would_leave_the_folder_are_refused(string sheet, string sheetName)
    {
        // The first case puts the climbing path into the language code behind the dash, the second
        // into the sheet name, so both parts of the target path are covered.
        server.Add("1", sheet);
        Settings((sheetName, "1"));
        RunTool();
        // Searches the whole workspace and not just the localization folder, so a file that landed
        // elsewhere in it would be found.
        Assert.Empty(Directory.GetFiles(ws.Folder, "*.csv", SearchOption.AllDirectories));
    }

    [Fact]
    public void LocalizationHelper_names_each_flag_option_after_its_first_dot()
    {
        var texture = world.Backend.CreateTexture(1, 1, new byte[4], "flag");
        var drop = new SceneObject("Drop").Add<Dropdown>();
        var helper = new SceneObject("Helper").Add<LocalizationHelper>();
        // The drop-down and the flags must be set before the world is stepped, because the helper
        // fills the options during that frame.
        helper.dropDown = drop;
        helper.flags = [new Sprite(texture, name: "flag.en"), new Sprite(texture, name: "flag.vi.old"), new Sprite(texture, name: "plain")];
        world.Step();
        // Only the first dot splits the name, so "flag.vi.old" gives "vi.old"; a name without a
        // dot is used whole.
        Assert.Equal(new[] { "en", "vi.old", "plain" }, drop.options.Select(o => o.text));
    }

    public void Dispose()
    {
        // The world goes first, before the server and the workspace that its tool works with. The
        // static paths are restored because they outlive this instance.
        world.Dispose();
        GenController.ostraUrl = savedOstra;
        Utility.ROOT_ANALYTIC = savedRoot;
        log.Dispose();
        server.Dispose();
        ws.Dispose();
    }
}
