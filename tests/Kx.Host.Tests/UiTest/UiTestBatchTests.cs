/*
 * Runs the uitest batch command in process, on a temporary copy of the sample workspace, and
 * judges it by exit code, output and error text. Run gives each command a headless backend and a
 * way to start the demo services, and the tests write, change or link case files under CasePath
 * before calling it. One test records a case itself, in a world it creates, and then replays the
 * saved file through the same command. Dispose restores the process-wide values, so the class
 * shares a collection with other users of them.
 */
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Tests.Tools;
using Kx.Host.Tools;
using Kx.Host.Tools.Config;
using Kx.Host.UiTest;
using Kx.Services.Desktop;

namespace Kx.Host.Tests.UiTest;

/// <summary>
/// <c>kxhost uitest</c> on a copy of the sample workspace: the sample cases replay over the real screens with no
/// difference (so a change that breaks a screen fails the test run), fresh recordings over the same screens replay
/// too, and each way a replay can fail is reported as a failure naming what failed.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class UiTestBatchTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// CopySample and before any run; Dispose puts them back.
    /// </summary>
    private readonly string savedFolder = Environment.CurrentDirectory;
    private readonly string savedOstra = GenController.ostraUrl;
    private readonly StringWriter output = new(), error = new();

    public UiTestBatchTests()
    {
        ws.CopySample();
    }

    // As kxhost gives them: the desktop's platform services to a case of the game, none to a case of the tools.
    private WorldOptions Options(string? name) => new()
    {
        PersistentDataPath = ws.Folder + "/persistent",
        Parts = name is not null && UiTestScene.IsToolsCase(name) ? [] : [DesktopServices.Create()],
    };

    /// <summary>
    /// Each call gets a new backend and new options, but output and error are shared by the whole
    /// test, so the text of several runs accumulates in order.
    /// </summary>
    private int Run(string command, string? name = null) =>
        UiTestBatch.Run(command, name, new HeadlessBackend(1280, 720), Options(name), ws.Client, output, error, DemoServices);

    /// <summary>The demo services on loopback with their launch settings, as kxhost embeds them for a replay.</summary>
    private IDisposable DemoServices(Kx.Engine.World world)
    {
        // A new folder for each start keeps a recording and its later replay from seeing each
        // other's service data.
        var set = new Kx.DemoServer.Services.DemoServiceSet(new Kx.DemoServer.Services.DemoServiceOptions
        {
            DataFolder = Path.Combine(ws.Folder, "demo-services-" + Guid.NewGuid().ToString("N")),
        });
        // The services start first because LaunchSettings takes the started host; the settings
        // then go into the world. The caller owns the returned host and ends the services by
        // disposing of it.
        var host = set.Start();
        foreach (var (key, value) in set.LaunchSettings(host))
        {
            world.App.SetSetting(key, value);
        }

        return host;
    }

    private string CasePath(string name) => Path.Combine(ws.Folder, "Ostra", "csv", "client", "test", name + ".json");

    /// <summary>
    /// Dropping empty entries removes the one after the final line break, so Last() is the summary
    /// line.
    /// </summary>
    private string[] OutputLines => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private string Everything => output + "\n" + error;

    [Theory]
    [MemberData(nameof(SampleCases.Names), MemberType = typeof(SampleCases))]
    public void A_sample_case_replays_headless_with_no_difference(string name)
    {
        int code = Run(UiTestBatch.RunCommand, name);
        // The condition form of the assertion lets a failure show the run's whole output and error
        // text instead of just the code.
        Assert.True(code == 0, Everything);
        // The expected count comes from the case file itself, so a sample recorded again with more
        // or fewer steps needs no change here. A case of four steps expects "4/4".
        int steps = TestCaseJson.Read(File.ReadAllText(CasePath(name))).steps.Count;
        Assert.Equal($"uitest {name}: {steps}/{steps} step(s) replayed, 0 difference(s), 0 other error(s): passed", OutputLines.Last());
    }

    [Theory]
    [MemberData(nameof(SampleCases.Names), MemberType = typeof(SampleCases))]
    public void A_case_recorded_over_the_real_screen_is_saved_and_replays_with_no_difference(string name)
    {
        // The copied sample goes first, so the replay at the end can pass only on the file that
        // SaveTestCase wrote.
        if (File.Exists(CasePath(name)))
        {
            File.Delete(CasePath(name));
        }

        var backend = new HeadlessBackend(1280, 720);
        var options = Options(name);
        UiTestScene.UseWorkspace(options, ws.Client);
        // The same question about the name picks both the world here and the services in Options,
        // so a tools case gets the tools world with no desktop services.
        var world = UiTestScene.IsToolsCase(name)
            ? ToolsApp.CreateWorld(backend, options, ws.Client)
            : HostApp.CreateWorld(backend, options);
        // Disposal runs in reverse, services first and then the world, and both are gone before
        // Run below builds its own.
        using (world)
        using (DemoServices(world))
        {
            var rec = new HeadlessRecorder(world, backend);
            rec.Frames(5);
            var runner = UiTestScene.Open(name);
            // Recording has to be on before the sample's action drives the screen, and the save
            // has to follow it, or the case would miss steps.
            runner.NewRecord();
            SampleCases.All[name](rec);
            Assert.True(runner.SaveTestCase());
            Assert.NotEmpty(runner.testCase!.steps);
        }

        // Only the value 1 copies the fresh recording over the repository's sample; otherwise the
        // repository is left alone.
        if (Environment.GetEnvironmentVariable(SampleCases.UpdateVariable) == "1")
        {
            var sample = Path.Combine(RepoPaths.SampleWorkspace, "Ostra", "csv", "client", "test");
            Directory.CreateDirectory(sample);
            File.Copy(CasePath(name), Path.Combine(sample, name + ".json"), overwrite: true);
        }

        Assert.True(Run(UiTestBatch.RunCommand, name) == 0, Everything);
    }

    [Fact]
    public void The_sample_workspace_holds_exactly_the_sample_cases_and_list_names_each_with_its_screen()
    {
        // Directory listings have no promised order, so both sides are sorted ordinally. Equality
        // then catches a case without a file as well as a file without a case.
        var files = Directory.GetFiles(Path.Combine(RepoPaths.SampleWorkspace, "Ostra", "csv", "client", "test"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(SampleCases.All.Keys.Order(StringComparer.Ordinal), files);
        Assert.Equal(0, Run(UiTestBatch.ListCommand));
        // A list line starts with the case name and a tab and ends with a tab and the screen;
        // whatever stands between is left unchecked.
        Assert.Contains(OutputLines, l =>
            l.StartsWith("tools_team_info\t", StringComparison.Ordinal) && l.EndsWith("\ttools", StringComparison.Ordinal));
        Assert.Contains(OutputLines, l =>
            l.StartsWith("title_play_back\t", StringComparison.Ordinal) && l.EndsWith("\ttitle screen", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_that_is_not_there_fails_the_run_naming_the_step_and_the_button()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CasePath("gone"))!);
        File.WriteAllText(CasePath("gone"),
            "{\"steps\":[{\"time\":0.1,\"name\":\"/TitleScreen/Buttons/Shop\",\"position\":{\"x\":4,\"y\":4,\"z\":0}}]}");
        // The failed press counts as a difference and not as another error, and its step is not
        // counted as replayed, hence 0/1 with 1 and 0.
        Assert.Equal(1, Run(UiTestBatch.RunCommand, "gone"));
        Assert.Equal(
            ["difference: gone step 0 /TitleScreen/Buttons/Shop Null Button",
             "uitest gone: 0/1 step(s) replayed, 1 difference(s), 0 other error(s): " +
             "FAILED: step 0 button /TitleScreen/Buttons/Shop not found or not pressable"],
            OutputLines);
    }

    [Fact]
    public void A_difference_fails_the_run_and_the_replay_still_goes_to_its_end()
    {
        var testCase = TestCaseJson.Read(File.ReadAllText(CasePath("title_play_back")));
        // Only the recorded expectation changes, not the screen, so the report shows the changed
        // text before != and the real title after it.
        testCase.steps[0].texts[0].value = "Not the title";
        File.WriteAllText(CasePath("changed"), TestCaseJson.Write(testCase));
        Assert.Equal(1, Run(UiTestBatch.RunCommand, "changed"));
        Assert.Equal("difference: changed /TitleScreen/Title Not the title != KxHost text", OutputLines[0]);
        // Unlike a missing button, a wrong text does not stop the replay: the count still reaches
        // n/n although the run fails.
        int n = testCase.steps.Count;
        Assert.EndsWith($"{n}/{n} step(s) replayed, 1 difference(s), 0 other error(s): FAILED", OutputLines.Last());
    }

    [Fact]
    public void Typed_input_replays_as_typing_and_a_panel_output_that_differs_fails_the_run()
    {
        // The config class panel reads its field when the edit ends: a replay that only set the text left the
        // panel's output unchanged and failed its own recording.
        var testCase = TestCaseJson.Read(File.ReadAllText(CasePath("tools_config_class")));
        // Single requires exactly one typed field in the whole case. It is the object inside
        // testCase, so the new value set below is what Write saves.
        var typed = testCase.steps.SelectMany(s => s.inputs).Single();
        Assert.Equal("lua/client/view/bag/Bag.lua", typed.value);
        // The untouched recording must pass first, so that the later failure can be put down to
        // the changed input alone.
        Assert.Equal(0, Run(UiTestBatch.RunCommand, "tools_config_class"));
        typed.value = "lua/client/view/shop/Shop.lua";
        File.WriteAllText(CasePath("tools_config_changed"), TestCaseJson.Write(testCase));
        Assert.Equal(1, Run(UiTestBatch.RunCommand, "tools_config_changed"));
        // The recorded text (Bag) against the panel's (Shop), in the multi-line difference.
        var difference = output.ToString()[output.ToString().IndexOf("difference: tools_config_changed", StringComparison.Ordinal)..];
        Assert.StartsWith("difference: tools_config_changed /Canvas/Panels/ConfigClass/Info Root: View", difference);
        // The [\s\S] class also matches line breaks, which a plain dot would not, and the compared
        // texts span several lines.
        Assert.Matches(@"Class name: Bag[\s\S]* != [\s\S]*Class name: Shop", difference);
    }

    [Fact]
    public void A_case_file_linked_from_outside_the_case_folder_is_refused_by_run_and_list()
    {
        var outside = Path.Combine(ws.Folder, "elsewhere.json");
        // The link's target is a copy of a valid case, so the refusal can come only from where the
        // file lies and not from its content.
        File.Copy(CasePath("title_test_mode"), outside);
        File.CreateSymbolicLink(CasePath("linked"), outside);
        Assert.Equal(1, Run(UiTestBatch.RunCommand, "linked"));
        Assert.Contains($"linked.json: refused, the file is a link to {outside}, outside the case folder", error.ToString());
        Assert.DoesNotContain("step(s) replayed", output.ToString());
        // One refused file turns the list's exit code to 1, yet the remaining cases are still
        // listed.
        Assert.Equal(1, Run(UiTestBatch.ListCommand));
        Assert.Contains("title_test_mode\t", output.ToString());
    }

    [Theory]
    [InlineData("{\"steps\":[{\"time\":\"soon\"}]}", "malformed test case: steps[0].time: expected a number, got a string")]
    [InlineData("{\"steps\":", "malformed test case: not valid JSON")]
    [InlineData("{\"steps\":[{\"time\":0.1,\"name\":\"/A\"},{\"time\":0.1}]}",
        "malformed test case: steps[1].name: a step needs the path of the button it presses")]
    [InlineData("{\"steps\":[{\"time\":-1,\"name\":\"/TitleScreen/Buttons/Play\"}]}",
        "malformed test case: steps[0].time: a step's wait cannot be negative, got -1")]
    public void A_malformed_case_file_fails_the_run_naming_the_file(string text, string reason)
    {
        // Creating a folder that already exists does nothing, so this works with or without the
        // copied samples.
        Directory.CreateDirectory(Path.GetDirectoryName(CasePath("broken"))!);
        File.WriteAllText(CasePath("broken"), text);
        Assert.Equal(1, Run(UiTestBatch.RunCommand, "broken"));
        // Only the start is compared, which leaves room for detail after the reason. Step indexes
        // count from zero, so the second step is steps[1].
        Assert.StartsWith($"kxhost uitest: {ws.Ostra}csv/client/test/broken.json: {reason}", error.ToString());
        Assert.Equal(1, Run(UiTestBatch.ListCommand));
    }

    [Theory]
    [InlineData("nothing_recorded", "no test case 'nothing_recorded'")]
    [InlineData("../escape", "'../escape' is not a test name")]
    public void A_missing_case_or_a_name_that_is_not_a_file_name_fails_the_run(string name, string reason)
    {
        // A path such as ../escape is turned down as a name, with a different message from that of
        // a well-formed name that has no file.
        Assert.Equal(1, Run(UiTestBatch.RunCommand, name));
        Assert.StartsWith("kxhost uitest: " + reason, error.ToString());
    }

    public void Dispose()
    {
        // The working folder is restored before ws is disposed of, so the process does not stand
        // inside the workspace while it is cleaned up.
        GenController.ostraUrl = savedOstra;
        Environment.CurrentDirectory = savedFolder;
        ws.Dispose();
    }
}
