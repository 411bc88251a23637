using System.Globalization;
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The battle runner's run button follows the run the script reports in <see cref="RunBattleController.isRunning"/>:
/// it reads <see cref="StopCaption"/> while a run goes (a press then stops it, as the script handles the button) and
/// its own caption again after; the end of a run is logged with the battles played, from the panel's counter.
/// </summary>
public sealed class RunButtonCaption
{
    public const string StopCaption = "Stop";
    private bool running;
    private string? caption;

    /// <summary>
    /// Updates the caption and logs the run's end when <see cref="RunBattleController.isRunning"/> has changed; true when a
    /// run has just ended with every battle played.
    /// </summary>
    public bool Follow(RunBattleController panel)
    {
        if (panel.isRunning == running)
        {
            return false;
        }

        running = panel.isRunning;
        var label = panel.btnRunBattle?.sceneObject.GetInChildren<Text>(includeInactive: true);
        if (running)
        {
            caption = label?.text;
            if (label is not null)
            {
                label.text = StopCaption;
            }

            return false;
        }

        if (label is not null && caption is not null)
        {
            label.text = caption;
        }

        var folder = Utility.ROOT_ANALYTIC + "battle_result_analytic/";
        if (!TryCounter(panel.textNumberBattle?.text, out var played, out var total))
        {
            Log.Info("Battle run ended; records in " + folder);
            return false;
        }

        if (played < total)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Battle run stopped: {played} of {total} battles played, their records written in {folder}"));
            return false;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Battle run done: {played} battles played, records in {folder}"));
        return true;
    }

    /// <summary>Reads the counter text "played/total".</summary>
    private static bool TryCounter(string? text, out int played, out int total)
    {
        played = total = 0;
        var parts = (text ?? "").Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out played)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out total);
    }
}
