using Kx.Engine.Platform;
using System.Globalization;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// <c>kxhost tools generate</c>: the formation panel's Build, Generate and Copy buttons without a window. The
/// model reads the workspace as the panel does when shown, takes the panel's choices from
/// <see cref="GenerateSettings"/>, builds the candidates, and runs the two generators interleaved one block each
/// in turn, as the panel's two routines share its frames, so a seed gives the blocks the panel gives after
/// Build and Generate. A stop request ends the run between two blocks: files already written stay, the blocks
/// waiting for their file are dropped, and nothing is copied.
/// </summary>
public static class ToolsGenerate
{
    public const int Stopped = 130;

    public static int Run(GenerateSettings settings, int? seed, IToolProgress progress, CancellationToken cancel, TextWriter output,
        TextWriter error)
    {
        string root = Utility.ROOT_ANALYTIC;
        var model = new FormationModel();
        if (seed is { } s)
        {
            model.Reseed(s);
        }

        model.attacker.CurrentFormation = GenerateSettings.ShapeIndex(settings.AttackerFormation);
        model.defender.CurrentFormation = GenerateSettings.ShapeIndex(settings.DefenderFormation);
        model.Read(root, Utility.ROOT_PROJECT);
        model.Solo = settings.Solo ?? model.Solo;
        model.RandomSummoner = settings.RandomSummoner;
        model.UseAttackerSummoner = settings.AttackerSummoner;
        model.UseDefenderSummoner = settings.DefenderSummoner;
        if (!model.SetHeroBattle())
        {
            error.WriteLine("kxhost: the candidate teams could not be built (see the error above)");
            return 1;
        }

        if (!model.Solo)
        {
            model.AttackerLinking = Option(settings.AttackerLinking, model.AttackerLinkingNames, "--attacker-linking");
            model.AttackerCompanion = Option(settings.AttackerCompanion, model.AttackerCompanionNames, "--attacker-companion");
            model.DefenderLinking = Option(settings.DefenderLinking, model.DefenderLinkingNames, "--defender-linking");
            model.DefenderCompanion = Option(settings.DefenderCompanion, model.DefenderCompanionNames, "--defender-companion");
            model.OnChangeDropDown(0);
            model.OnChangeDropDown(1);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(model.Solo ? "solo" : "batch")}: Attacker({model.AttackerCount}) Defender({model.DefenderCount}) " +
            $"Total Battle: {model.TotalCount}"));
        if (settings.Clear)
        {
            FormationModel.ClearFolderGen(root);
        }

        var (attacker, defender) = model.GenBattle(root);
        long total = model.GenTotal(0) + model.GenTotal(1);
        BattleFileWriter? a = null, d = null;
        bool aRuns = true, dRuns = true;
        progress.Begin("blocks", total);
        try
        {
            while ((aRuns || dRuns) && !cancel.IsCancellationRequested)
            {
                if (aRuns && (aRuns = attacker.MoveNext()))
                {
                    a = attacker.Current;
                }

                if (dRuns && (dRuns = defender.MoveNext()))
                {
                    d = defender.Current;
                }

                progress.Report((a?.count ?? 0) + (d?.count ?? 0));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            progress.End();
            error.WriteLine("kxhost: generation stopped: " + ex.Message);
            Written(output, a, d, root);
            return 1;
        }
        progress.End();
        Written(output, a, d, root);
        if (cancel.IsCancellationRequested)
        {
            long waiting = (a?.countMerger ?? 0) + (d?.countMerger ?? 0);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stopped: {waiting} block(s) waiting for their file were not written; " +
                $"nothing was copied into {FormationModel.BattleFolder}"));
            return Stopped;
        }

        if (!model.Solo)
        {
            Log.Info("Gen Battle Complete!!!");
        }

        if (settings.Copy)
        {
            int copied = FormationModel.SetDataBattle(root);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"copied {copied} file(s) into {root}{FormationModel.BattleFolder}"));
        }
        return 0;
    }

    private static void Written(TextWriter output, BattleFileWriter? a, BattleFileWriter? d, string root)
    {
        int files = (a?.files.Count ?? 0) + (d?.files.Count ?? 0);
        long blocks = (a?.count ?? 0) - (a?.countMerger ?? 0) + (d?.count ?? 0) - (d?.countMerger ?? 0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {blocks} team block(s) in {files} file(s) into {root}{FormationModel.GeneratedFolder}"));
    }

    /// <summary>The option index of a filter argument: an option's name, or its number; "ALL" (0) when absent.</summary>
    private static int Option(string? wanted, List<string> names, string argument)
    {
        if (wanted is null)
        {
            return 0;
        }

        int named = names.IndexOf(wanted);
        if (named >= 0)
        {
            return named;
        }

        if (int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < names.Count)
        {
            return index;
        }

        throw new ArgumentException($"{argument} '{wanted}': the options are {string.Join(", ", names)}");
    }
}
