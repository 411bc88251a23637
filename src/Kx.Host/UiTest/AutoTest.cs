using System.Collections;
using System.Text.RegularExpressions;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Bridge;
using Kx.Host.Core;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.UiTest;

/// <summary>
/// Records and replays UI test cases. Recording (<see cref="NewRecord"/> … <see cref="SaveTestCase"/>): a right
/// click presses the button under the pointer and closes a step (or, on an input field, selects it and records what
/// is typed into it), left shift adds a check of the text under the pointer, right shift a check of the picture.
/// Replay (<see cref="RunTestCase"/>): each step waits its delay, checks its texts and pictures, fills its inputs and
/// presses its button (up to ten attempts a second apart); differences go to the error log and the replay goes on,
/// only a button that cannot be pressed ends it; "FINISH Test name" goes to the information log at the end.
/// Cases are JSON files at <see cref="GetUrl"/>. Elements of the runner's own object (its panel) are never hit.
/// A script's call saves and reads cases in the case folder only (not through a link that leads out of it).
/// </summary>
public sealed class AutoTest : Behaviour
{
    /// <summary>Below the script-data folder: where the case files lie.</summary>
    public const string CaseFolder = "csv/client/test/";
    /// <summary>Press attempts of one step before the replay gives up on its button.</summary>
    public const int PressAttempts = 10;

    /// <summary>How long (real time) a text check waits for its text before it counts as a difference; 3 s by default.</summary>
    public static TimeSpan TextSettle { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>True while a text check of the replay waits for its text (frames, not game time, are spent then).</summary>
    public bool Settling { get; private set; }

    private static readonly Regex SafeName = new("^[A-Za-z0-9_-][A-Za-z0-9_.-]*$", RegexOptions.CultureInvariant);

    public string testName = "";
    public bool isRecord;
    /// <summary>The event system used for hit tests; the world's own when not set.</summary>
    public EventSystem? m_EventSystem;
    /// <summary>The UI searched for texts, pictures and input fields; every screen of the world when not set.</summary>
    public Transform? root;
    /// <summary>The camera of the UI; screen-space canvases map screen points by their own scale, so it may stay unset.</summary>
    public Camera? cam;
    public TestStep currentStep = new();
    public TestCaseData? testCase = new();
    public float lastTime;

    private readonly List<Graphic> hits = new();
    private readonly List<string> differences = new();
    private Routine? replay;
    private InputField? editing;
    private Action<string>? editListener;

    /// <summary>A replay is under way.</summary>
    internal bool IsReplaying => replay is { IsDone: false };
    /// <summary>The last replay reached its end (all steps, or stopped at a button): "FINISH Test" was written.</summary>
    internal bool ReplayFinished { get; private set; }
    /// <summary>The step the last replay stopped at for want of a button, or -1.</summary>
    internal int StoppedAtStep { get; private set; } = -1;
    /// <summary>Every difference line the last replay logged, in order.</summary>
    internal IReadOnlyList<string> Differences => differences;
    /// <summary>Why the last load or parse left no case (names the file), or null.</summary>
    internal string? LoadError { get; private set; }

    private float Now => (float)World.Current.Clock.Time;

    /// <summary>Opens the test scene over the current screens for the named case (F2 on the title screen calls this).</summary>
    public static AutoTest OpenTestScene(string testName) => UiTestScene.Open(testName);

    // ---- recording -------------------------------------------------------------------------------------------

    public void NewRecord()
    {
        StopReplay();
        EndRecordedEdit();
        isRecord = true;
        currentStep = new TestStep();
        testCase = new TestCaseData();
        lastTime = Now;
    }

    /// <summary>Stops recording and writes the case; false when the file could not be written (or the name is not a file name).</summary>
    public bool SaveTestCase()
    {
        EndRecordedEdit();
        isRecord = false;
        var url = GetUrl(testName);
        using var cases = ScriptFileAccess.Within(CaseFiles());
        return GameUtils.SafeWriteAllText(CheckCase("AutoTest.SaveTestCase", url, write: true),
            TestCaseJson.Write(testCase ?? new TestCaseData()));
    }

    /// <summary>The folders of the runner's file work for a script: its case folder, but for the host's own folders.</summary>
    private static ScriptFolders CaseFiles() =>
        new([GenController.ostraUrl + CaseFolder], [], ScriptSandbox.HostOwned(World.Current.App));

    private static string CheckCase(string helper, string url, bool write) =>
        url.Length == 0 ? url : ScriptFileAccess.Check(helper, url, write);

    protected override void OnUpdate()
    {
        if (!isRecord)
        {
            return;
        }

        var input = World.Current.Input;
        Vector3 mouse = input.PointerPosition;
        if (input.PointerDown(PointerButton.Right))
        {
            // A field still being typed into belongs to this step: end its edit before the press.
            EndRecordedEdit();
            Click(mouse, RecordPress, () => DetectInput(mouse, field =>
            {
                if (field is not null)
                {
                    RecordEdit(field, mouse);
                    SaveTimeStep();
                }
            }));
        }

        // Shift while typing into a field makes capitals, not checks.
        bool typing = EventSystem.CurrentOrNull?.Focused is InputField { isFocused: true };
        if (input.KeyDown(Key.LeftShift) && !typing)
        {
            DetectText(mouse, text =>
            {
                if (text is not null)
                {
                    currentStep.texts.Add(new DetectText(GetObjectPath(text.sceneObject), mouse, text.text));
                    SaveTimeStep();
                }
            });
        }

        if (input.KeyDown(Key.RightShift) && !typing)
        {
            DetectImage(mouse, image =>
            {
                if (image?.sprite is { } sprite)
                {
                    currentStep.sprites.Add(new DetectSprite(GetObjectPath(image.sceneObject), mouse, sprite.name));
                    SaveTimeStep();
                }
            });
        }
    }

    private void RecordPress(Button button)
    {
        SaveTimeStep();
        currentStep.name = GetObjectPath(button.sceneObject);
        currentStep.position = World.Current.Input.PointerPosition;
        lastTime = Now;
        (testCase ??= new TestCaseData()).steps.Add(currentStep);
        currentStep = new TestStep();
    }

    private void RecordEdit(InputField field, Vector3 position)
    {
        field.ActivateInputField();
        editing = field;
        var step = currentStep;
        editListener = value =>
        {
            step.inputs.Add(new DetectInputField(GetObjectPath(field.sceneObject), position, value));
            RemoveEditListener();
        };
        field.onEndEdit.AddListener(editListener);
    }

    /// <summary>Ends the edit of the field being recorded, which records its text through the listener.</summary>
    private void EndRecordedEdit()
    {
        if (editing is { isFocused: true } field)
        {
            field.DeactivateInputField();
        }

        RemoveEditListener();
    }

    // Only the recorder's own listener goes: the screen's end-of-edit handlers stay.
    private void RemoveEditListener()
    {
        if (editing is not null && editListener is not null)
        {
            editing.onEndEdit.RemoveListener(editListener);
        }

        editing = null;
        editListener = null;
    }

    /// <summary>Sets the step's delay at its first recorded action: the time since the previous step's press.</summary>
    public void SaveTimeStep()
    {
        if (currentStep.time == 0)
        {
            currentStep.time = Now - lastTime;
        }
    }

    // ---- cases -----------------------------------------------------------------------------------------------

    /// <summary>The case file of a test; "" (which the file helpers refuse) when the name is not a plain file name.</summary>
    public string GetUrl(string testName)
    {
        var url = CaseUrl(testName);
        if (url.Length == 0)
        {
            Log.Error($"UI test name '{testName}' is not a file name (letters, digits, '_', '-', '.').");
        }

        return url;
    }

    /// <summary>The case file of a test name, or "" when the name is not a plain file name (it could leave the folder).</summary>
    internal static string CaseUrl(string? testName) =>
        testName is not null && SafeName.IsMatch(testName) ? GenController.ostraUrl + CaseFolder + testName + ".json" : "";

    /// <summary>Reads the case named <see cref="testName"/>; a missing or malformed file leaves no case and logs why.</summary>
    public void LoadTestCaseByName()
    {
        testCase = null;
        var path = GetUrl(testName);
        if (path.Length == 0)
        {
            LoadError = $"'{testName}' is not a test name";
            return;
        }

        string? text;
        using (ScriptFileAccess.Within(CaseFiles()))
        {
            // A script's call gets a Lua error for a case outside the case folder; the host's, the refusal below.
            var file = CheckCase("AutoTest.LoadTestCaseByName", path, write: false);
            if (CaseFileOutside(path) is { } outside)
            {
                Fail(LoadError = path + ": refused, the file is a link to " + outside + ", outside the case folder");
                return;
            }

            text = GameUtils.SafeReadAllText(file);
        }

        if (text is null)
        {
            Fail(LoadError = path + ": no such test case file");
            return;
        }

        Parse(text, path);
    }

    /// <summary>Where a case file that is a link (or lies in a linked folder) really is, when that is outside the case
    /// folder; null for a plain file of the folder or a missing one. Case files come from outside, like scripts.</summary>
    internal static string? CaseFileOutside(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }

        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.GetDirectoryName(path)!));
        var realFolder = new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder;
        var real = file.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file.FullName;
        var realParent = Path.TrimEndingDirectorySeparator(Path.GetDirectoryName(Path.GetFullPath(real))!);
        return realParent == folder || realParent == Path.TrimEndingDirectorySeparator(realFolder) ? null : real;
    }

    private void Parse(string text, string source)
    {
        try
        {
            testCase = TestCaseJson.Read(text);
            LoadError = null;
        }
        catch (InvalidDataException ex)
        {
            testCase = null;
            Fail(LoadError = source + ": malformed test case: " + ex.Message);
        }
    }

    // ---- replay ----------------------------------------------------------------------------------------------

    /// <summary>Replays <see cref="testCase"/>; with no case loaded it logs the reason and replays nothing.</summary>
    public void RunTestCase()
    {
        isRecord = false;
        EndRecordedEdit();
        StopReplay();
        differences.Clear();
        ReplayFinished = false;
        StoppedAtStep = -1;
        if (testCase is null)
        {
            Fail($"{testName} no test case to replay" + (LoadError is null ? "" : ": " + LoadError));
            return;
        }

        replay = StartRoutine(Replay(testCase));
    }

    public void RunTestCaseByName(string testName)
    {
        this.testName = testName;
        LoadTestCaseByName();
        RunTestCase();
    }

    public void RunTestCaseByString(string content)
    {
        Parse(content ?? "", "the given text");
        RunTestCase();
    }

    private void StopReplay()
    {
        StopRoutine(replay);
        replay = null;
    }

    private IEnumerator Replay(TestCaseData run)
    {
        int index = 0;
        foreach (var step in run.steps.ToArray())
        {
            yield return new WaitSeconds(step.time);
            foreach (var check in step.texts)
            {
                // A text that comes from a service (a reply on another thread) may still be on its way: the check
                // waits up to TextSettle of real time for it, frames going on, before it counts as a difference.
                var settle = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    Text? found = null;
                    DetectText(check.position, t => found = t);
                    if (found is not null && found.text == check.value)
                    {
                        break;
                    }

                    if (settle.Elapsed >= TextSettle)
                    {
                        Settling = false;
                        Difference(found is null
                            ? string.Format("{0} {1} Null Text", testName, check.name)
                            : string.Format("{0} {1} {2} != {3} text", testName, GetObjectPath(found.sceneObject), check.value,
                                found.text));
                        break;
                    }

                    Settling = true;
                    yield return null;
                }

                Settling = false;
            }

            foreach (var check in step.sprites)
            {
                Image? found = null;
                DetectImage(check.position, i => found = i);
                if (found is null)
                {
                    Difference(string.Format("{0} {1} Null Image", testName, check.name));
                }
                else if (SpriteName(found) != check.sprite)
                {
                    var path = GetObjectPath(found.sceneObject);
                    Difference(string.Format("{0} {1} {2} != {3} sprite", testName, path, check.sprite, SpriteName(found)));
                }
            }

            foreach (var input in step.inputs)
            {
                InputField? found = null;
                DetectInput(input.position, f => found = f);
                if (found is null)
                {
                    Difference(string.Format("{0} {1} Null Input", testName, input.name));
                }
                else
                {
                    // As the tester typed it: the text changes, then the edit ends (screens read fields then).
                    found.SubmitText(input.value);
                }
            }

            bool pressed = false;
            for (int attempt = 0; attempt < PressAttempts && !pressed; attempt++)
            {
                Click(step.position, _ => pressed = true, () => { });
                yield return new WaitSeconds(1);
            }

            if (!pressed)
            {
                StoppedAtStep = index;
                Difference(string.Format("{0} step {1} {2} Null Button", testName, index, step.name));
                break;
            }

            index++;
        }

        ReplayFinished = true;
        Log.Info("FINISH Test " + testName);
    }

    private static string SpriteName(Image image) => image.sprite?.name ?? "";

    private void Difference(string line)
    {
        differences.Add(line);
        Log.Error(line);
    }

    private static void Fail(string line) => Log.Error(line);

    // ---- hit tests -------------------------------------------------------------------------------------------

    /// <summary>
    /// Presses the button under the screen point: the first element hit, or the nearest parent of it that carries a
    /// button. Nothing hit: neither callback. A button that is switched off, not interactable, or an event system
    /// that is off: <paramref name="fail"/>.
    /// </summary>
    [NotForScripts] // a hit test of both modes; scripts replay through RunTestCaseByName / RunTestCaseByString
    public void Click(Vector3 position, Action<Button>? success, Action? fail)
    {
        var events = m_EventSystem is { IsGone: false } own ? own : EventSystem.CurrentOrNull;
        if (events is null)
        {
            return;
        }

        events.RayCastAll(position, hits);
        var first = hits.FirstOrDefault(h => !IsOwn(h.sceneObject));
        hits.Clear();
        if (first is null)
        {
            return;
        }

        Button? button = null;
        for (var t = first.transform; t is not null && button is null; t = t.parent)
        {
            button = t.sceneObject.Get<Button>();
        }

        if (button is { IsActiveAndEnabled: true, interactable: true } && events.IsActiveAndEnabled)
        {
            button.onClick.Invoke();
            success?.Invoke(button);
        }
        else
        {
            fail?.Invoke();
        }
    }

    /// <summary>The topmost text under the point that shows something: a font, a visible colour and some text.</summary>
    [NotForScripts] // a hit test of both modes; scripts replay through RunTestCaseByName / RunTestCaseByString
    public void DetectText(Vector3 position, Action<Text?>? success) =>
        success?.Invoke(Topmost<Text>(t =>
            t.ResolvedFont is not null && t.color.a > 0 && t.text.Length > 0 && t.ScreenRect.Contains(position)));

    /// <summary>The topmost picture element under the point with a visible colour.</summary>
    [NotForScripts] // a hit test of both modes; scripts replay through RunTestCaseByName / RunTestCaseByString
    public void DetectImage(Vector3 position, Action<Image?>? success) =>
        success?.Invoke(Topmost<Image>(i => i.color.a > 0 && i.ScreenRect.Contains(position)));

    /// <summary>The topmost input field whose target graphic's rect holds the point.</summary>
    [NotForScripts] // a hit test of both modes; scripts replay through RunTestCaseByName / RunTestCaseByString
    public void DetectInput(Vector3 position, Action<InputField?>? success) =>
        success?.Invoke(Topmost<InputField>(f => f.targetGraphic is { } g && g.ScreenRect.Contains(position)));

    /// <summary>"/" and the object's name after "/" and the name of each parent: /Canvas/Shop/BuyButton.</summary>
    public string GetObjectPath(SceneObject obj) => obj.transform.Path;

    /// <summary>The last one in scene order (the one drawn on top) of the elements below the root that pass the test.</summary>
    private T? Topmost<T>(Func<T, bool> test) where T : Behaviour
    {
        var all = Elements<T>();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].IsActiveAndEnabled && !IsOwn(all[i].sceneObject) && test(all[i]))
            {
                return all[i];
            }
        }
        return null;
    }

    private List<T> Elements<T>() where T : class
    {
        if (root is { IsGone: false } r)
        {
            return [.. r.sceneObject.GetAllInChildren<T>()];
        }

        var list = new List<T>();
        foreach (var o in World.Current.Objects)
        {
            if (o.transform.parent is null && !o.IsGone)
            {
                list.AddRange(o.GetAllInChildren<T>());
            }
        }
        return list;
    }

    private bool IsOwn(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject == sceneObject)
            {
                return true;
            }
        }
        return false;
    }
}
