/*
 * Tests AutoTest, which records a tester's input as steps and replays them, on a small scene built
 * in the constructor. HeadlessRecorder plays the tester by feeding pointer and key input to the
 * headless backend, while ReplayToEnd steps the world until the runner reports that it has
 * finished. Results are read from three places: the press counter fed by the Buy button's
 * listener, the captured log lines, and the runner's own state. Case files go below a temporary
 * folder through the static GenController.ostraUrl, which Dispose puts back.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tests.Tools;
using Kx.Host.Tools.Config;
using Kx.Host.UiTest;

namespace Kx.Host.Tests.UiTest;

/// <summary>
/// The recorder and the replay on a small screen built here: a canvas with a Buy button (label child), an input
/// field and a picture, the runner on an object of its own, cases in a temporary script-data folder.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class AutoTestTests : IDisposable
{
    private readonly TempFolder folder = new("kxhost-uitest");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test replaces it.
    /// </summary>
    private readonly string savedOstra = GenController.ostraUrl;
    private readonly LogRecorder log = new();
    private readonly HeadlessBackend backend = new(1280, 720);
    private readonly World world;
    private readonly HeadlessRecorder rec;
    private readonly SceneObject canvas;
    private readonly Button buy;
    private readonly InputField field;
    private readonly AutoTest runner;
    private int presses;
    /// <summary>
    /// The field's text at the moment Buy is pressed, which shows whether a replay filled in the
    /// input before the press or after it.
    /// </summary>
    private string typedWhenPressed = "";

    public AutoTestTests()
    {
        world = new World(backend, new WorldOptions { PersistentDataPath = folder.Path + "/persistent" });
        // Case files are expected at this root plus csv/client/test/ and the test name, so the
        // root needs its trailing slash.
        GenController.ostraUrl = folder.Path.Replace('\\', '/') + "/Ostra/";
        canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        // Covers x 200 to 400 and y 100 to 160, so its centre is (300, 130), the point the tests
        // below press.
        buy = Element("Buy", canvas, 200, 100, 200, 60).sceneObject.Add<Button>();
        var label = new SceneObject("Label");
        label.transform.SetParent(buy.transform);
        label.Add<Text>().text = "Buy";
        var fieldImage = Element("Amount", canvas, 200, 200, 200, 40);
        field = fieldImage.sceneObject.Add<InputField>();
        var shown = new SceneObject("Text");
        shown.transform.SetParent(field.transform);
        field.textComponent = shown.Add<Text>();
        var picture = Element("Star", canvas, 500, 100, 64, 64);
        picture.sprite = BuiltIn.LoadSprite("sprites/ui/star.png");
        buy.onClick.AddListener(() => { presses++; typedWhenPressed = field.text; });
        runner = new SceneObject("UiTest").Add<AutoTest>();
        runner.testName = "shop";
        rec = new HeadlessRecorder(world, backend);
        // Lets the new elements go through their first frames before a test points at them.
        rec.Frames(2);
    }

    private static Image Element(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform);
        o.Add<RectLayout>().SetRectInParent(x, y, w, h);
        return o.Add<Image>();
    }

    private List<string> Errors => log.Lines(LogLevel.Error);

    /// <summary>
    /// Steps one frame before looking at ReplayFinished, then continues until the replay ends or
    /// the budget runs out. The budget counts 60 frames to a second, so the default of 60 allows
    /// 3600 frames; frames spent settling are not counted.
    /// </summary>
    private void ReplayToEnd(double maxSeconds = 60)
    {
        rec.Frames(1);
        for (int i = 0; i < maxSeconds * 60 && !runner.ReplayFinished;)
        {
            world.Step();
            i += runner.Settling ? 0 : 1; // a text check waiting for its text spends real time
        }
    }

    private static TestCaseData Case(params TestStep[] steps) => new() { steps = [.. steps] };

    private static TestStep Press(string name, float x, float y, float time = 0.5f) =>
        new() { name = name, position = new Vector3(x, y), time = time };

    [Fact]
    public void A_button_covered_by_its_own_child_is_found_through_the_parent_chain_but_one_covered_by_a_sibling_is_not()
    {
        // The cover is a child of Buy, so a hit on it can be traced up to the button. The callback
        // that throws turns the wrong outcome into a test failure.
        var cover = new SceneObject("Cover");
        cover.transform.SetParent(buy.transform);
        cover.Add<Image>();
        Button? pressed = null;
        runner.Click(new Vector3(300, 130), b => pressed = b, () => throw new InvalidOperationException("not pressed"));
        Assert.Same(buy, pressed);

        // A full-screen sibling added after Buy lies over it, and its parent chain leads to the
        // canvas without passing a button. The press count must therefore stay at the 1 left by
        // the first click.
        Element("Overlay", canvas, 0, 0, 1280, 720);
        rec.Frames(1);
        bool failed = false;
        runner.Click(new Vector3(300, 130), _ => throw new InvalidOperationException("pressed through an overlay"), () => failed = true);
        Assert.Equal((1, true), (presses, failed));
    }

    public static TheoryData<string> Disablings => new() { "not interactable", "switched off", "object inactive" };

    [Theory]
    [MemberData(nameof(Disablings))]
    public void A_button_that_cannot_be_pressed_ends_the_replay_with_Null_Button_after_ten_attempts(string how)
    {
        switch (how)
        {
            case "not interactable": buy.interactable = false; break;
            case "switched off": buy.Enabled = false; break;
            default: buy.sceneObject.SetActive(false); break;
        }

        // Two identical steps with no delay: the single error for step 0 shows that the replay
        // stopped there and never tried the second.
        runner.testCase = Case(Press("/Canvas/Buy", 300, 130, 0), Press("/Canvas/Buy", 300, 130, 0));
        double start = world.Clock.Time;
        runner.RunTestCase();
        ReplayToEnd();
        Assert.Equal(["shop step 0 /Canvas/Buy Null Button"], Errors);
        // Measured in game time: the ten attempts together take about ten seconds.
        Assert.InRange(world.Clock.Time - start, 9.9, 10.2);
        Assert.Equal((0, 0), (presses, runner.StoppedAtStep));
        Assert.Contains("FINISH Test shop", log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_text_that_differs_logs_one_text_line_and_the_replay_goes_on()
    {
        var step = Press("/Canvas/Buy", 300, 130);
        // Three checks fail in different ways: a label with another text, a path that does not
        // exist, and a picture with another sprite. The errors are expected in that order, texts
        // before sprites.
        step.texts.Add(new DetectText("/Canvas/Buy/Label", new Vector3(300, 130), "Sell"));
        step.texts.Add(new DetectText("/Canvas/Gone", new Vector3(5, 700), "x"));
        step.sprites.Add(new DetectSprite("/Canvas/Star", new Vector3(530, 130), "heart"));
        runner.testCase = Case(step, Press("/Canvas/Buy", 300, 130));
        runner.RunTestCase();
        ReplayToEnd();
        Assert.Equal(
            ["shop /Canvas/Buy/Label Sell != Buy text", "shop /Canvas/Gone Null Text", "shop /Canvas/Star heart != star sprite"],
            Errors);
        // Both steps still pressed Buy, and -1 means that the replay stopped at no step.
        Assert.Equal((2, -1), (presses, runner.StoppedAtStep));
    }

    [Fact]
    public void Input_typed_while_recording_is_set_before_that_steps_press_on_replay()
    {
        int ownListener = 0;
        // Stands for a listener the screen has added itself, so the test can tell whether
        // recording disturbs it.
        field.onEndEdit.AddListener(_ => ownListener++);
        runner.NewRecord();
        rec.RightClick("/Canvas/Amount");
        Assert.True(field.isFocused);
        rec.Type("42");
        backend.PressKey(Key.LeftShift); // a capital while typing is not a text check
        backend.NextFrame();
        backend.ReleaseKey(Key.LeftShift);
        rec.Frames(2);
        rec.RightClick("/Canvas/Buy");
        // Single also proves that the right click on the input field made no step of its own. The
        // typed text belongs to the step that the click on Buy completed.
        var recorded = runner.testCase!.steps.Single();
        Assert.Equal(("/Canvas/Amount", "42", 0), (recorded.inputs.Single().name, recorded.inputs.Single().value, recorded.texts.Count));
        // The first number shows that the edit ended exactly once; the second shows that the
        // recorder left no listener of its own on the field.
        Assert.Equal((1, 1), (ownListener, field.onEndEdit.ListenerCount)); // the screen's own listener stays

        // Cleared so that "42" can only come from the replay, and the counter is reset so that
        // only the replay's press counts.
        field.text = "";
        presses = 0;
        runner.RunTestCase();
        ReplayToEnd();
        Assert.Equal((1, "42"), (presses, typedWhenPressed));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_right_click_on_nothing_adds_no_step_and_no_input()
    {
        runner.NewRecord();
        // The point (1000, 600) lies outside Buy, Amount and Star.
        backend.MovePointer(new Vector2(1000, 600));
        rec.Frames(30);
        backend.PointerDown(new Vector2(1000, 600), PointerButton.Right);
        backend.NextFrame();
        backend.PointerUp(new Vector2(1000, 600), PointerButton.Right);
        rec.Frames(3);
        // The time stays at zero although more than thirty frames have passed: a click that hits
        // nothing neither completes the open step nor gives it a time.
        Assert.Equal((0, 0, 0f), (runner.testCase!.steps.Count, runner.currentStep.inputs.Count, runner.currentStep.time));
    }

    [Fact]
    public void A_case_with_no_steps_logs_only_FINISH_Test_and_the_name()
    {
        runner.RunTestCaseByString("{\"steps\":[]}");
        ReplayToEnd();
        // Compares the whole log, so a stray warning or error would fail the test too.
        Assert.Equal(["FINISH Test shop"], log.All());
    }

    [Fact]
    public void A_recorded_case_is_saved_loaded_and_replayed_with_no_difference()
    {
        runner.NewRecord();
        rec.Wait(0.5);
        rec.CheckText("/Canvas/Buy/Label");
        rec.CheckPicture("/Canvas/Star");
        rec.RightClick("/Canvas/Buy");
        rec.Wait(0.25);
        rec.RightClick("/Canvas/Buy");
        rec.CheckText("/Canvas/Buy/Label"); // still open when saved: not part of the case
        Assert.True(runner.SaveTestCase());
        var saved = TestCaseJson.Read(File.ReadAllText(folder.Path + "/Ostra/csv/client/test/shop.json"));
        // Each of the two right clicks on Buy completed one step. The first step also carries the
        // text and picture checks made before its click.
        Assert.Equal(2, saved.steps.Count);
        var first = saved.steps[0];
        var (text, sprite) = (first.texts.Single(), first.sprites.Single());
        Assert.Equal(("/Canvas/Buy/Label", "Buy", "star"), (text.name, text.value, sprite.sprite));
        // A wait is rounded up to whole frames and pointer input adds more, so the wait is the
        // lower bound and the upper one leaves 0.1 seconds.
        Assert.InRange(saved.steps[0].time, 0.5f, 0.6f);
        Assert.InRange(saved.steps[1].time, 0.25f, 0.35f);

        presses = 0;
        // A fresh runner with no case and no name set has to get everything from the saved file,
        // including the "shop" in the finish line.
        var replayer = new SceneObject("Replayer").Add<AutoTest>();
        replayer.RunTestCaseByName("shop");
        rec.Frames(1);
        for (int i = 0; i < 600 && !replayer.ReplayFinished; i++)
        {
            world.Step();
        }

        Assert.Equal((2, 0, true), (presses, Errors.Count, replayer.ReplayFinished));
        Assert.Contains("FINISH Test shop", log.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Pairs of file text and the reason expected in the log. A reason names the place by its path
    /// in the JSON, with indexes from 0, as in steps[0].texts[0].value.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "not valid JSON" },
        { "[]", "the case: expected an object, got an array" },
        { "{\"steps\":{}}", "steps: expected an array, got an object" },
        { "{\"steps\":[{\"time\":\"soon\"}]}", "steps[0].time: expected a number, got a string" },
        { "{\"steps\":[{\"position\":[1,2]}]}", "steps[0].position: expected an object, got an array" },
        { "{\"steps\":[{\"texts\":[{\"value\":7}]}]}", "steps[0].texts[0].value: expected a string, got the number 7" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_case_file_leaves_no_case_logs_one_error_naming_the_file_and_replays_nothing(string text, string reason)
    {
        // The same place a saved case named "shop" goes to, so the runner finds this file by name.
        var path = folder.Path + "/Ostra/csv/client/test/shop.json";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        runner.RunTestCaseByName("shop");
        // A rejected case may never report a finished replay, so the budget is cut to 2 seconds,
        // or 120 frames.
        ReplayToEnd(2);
        Assert.Null(runner.testCase);
        var first = Errors[0];
        Assert.Contains(path, first, StringComparison.Ordinal);
        Assert.Contains(reason, first, StringComparison.Ordinal);
        Assert.DoesNotContain(log.All(), l => l.StartsWith("FINISH Test", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void A_test_name_that_is_not_a_plain_file_name_writes_nothing(string name)
    {
        runner.testName = name;
        runner.NewRecord();
        // A rejected name gives an empty path, and saving reports false instead of throwing.
        Assert.Equal(("", false), (runner.GetUrl(name), runner.SaveTestCase()));
        // Not even the folder may be created. This also covers "../../escape", which would lead
        // from Ostra/csv/client/test to Ostra/csv.
        Assert.False(Directory.Exists(folder.Path + "/Ostra"));
        Assert.False(File.Exists(Path.Combine(folder.Path, "escape.json")));
    }

    [Fact]
    public void Starting_a_replay_turns_recording_off()
    {
        runner.NewRecord();
        // An object without steps is accepted as an empty case. Any step found afterwards could
        // only have come from recording that was still on.
        runner.RunTestCaseByString("{}");
        rec.RightClick("/Canvas/Buy");
        Assert.Equal((false, 0), (runner.isRecord, runner.testCase!.steps.Count));
    }

    public void Dispose()
    {
        // The world goes first, while the log recorder and the temporary folder it uses still
        // exist.
        world.Dispose();
        log.Dispose();
        GenController.ostraUrl = savedOstra;
        folder.Dispose();
    }
}
