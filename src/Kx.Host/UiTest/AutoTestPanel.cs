using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.UiTest;

/// <summary>
/// The test scene's controls over the game's screens: F5 starts recording the case named by the runner's
/// <see cref="AutoTest.testName"/>, F6 saves it, F7 replays the saved case. <see cref="Label"/> shows the case,
/// the mode, the steps so far and the outcome of the last save or replay.
/// </summary>
public sealed class AutoTestPanel : Behaviour
{
    public const Key RecordKey = Key.F5, SaveKey = Key.F6, ReplayKey = Key.F7;

    public Text? Label;
    private AutoTest? runner;
    private string outcome = "";

    protected override void OnCreate() => runner = Get<AutoTest>();

    protected override void OnUpdate()
    {
        if (runner is null)
        {
            return;
        }

        var input = World.Current.Input;
        if (input.KeyDown(RecordKey))
        {
            runner.NewRecord();
            outcome = "recording: right click = press, left shift = text check, right shift = picture check";
        }
        else if (input.KeyDown(SaveKey) && runner.isRecord)
        {
            int steps = runner.testCase?.steps.Count ?? 0;
            // The path below the script-data folder: the whole path would not fit the panel's line.
            outcome = runner.SaveTestCase()
                ? $"saved {steps} step(s) to {AutoTest.CaseFolder}{runner.testName}.json (script data)"
                : "not saved (see the log)";
        }
        else if (input.KeyDown(ReplayKey))
        {
            runner.RunTestCaseByName(runner.testName);
            outcome = runner.testCase is null ? "no case: " + runner.LoadError : "replaying";
        }

        if (!runner.isRecord && !runner.IsReplaying && outcome == "replaying")
        {
            var d = runner.Differences;
            outcome = d.Count == 0 ? "replay finished, no difference" : $"replay finished, {d.Count} difference(s): {d[0]}";
        }

        if (Label is not null)
        {
            string mode = runner.isRecord ? $"REC {runner.testCase?.steps.Count ?? 0} step(s)" : runner.IsReplaying ? "REPLAY" : "idle";
            Label.text = $"UI test '{runner.testName}' {mode}   F5 record  F6 save  F7 replay\n{outcome}";
        }
    }
}
