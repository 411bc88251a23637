using System.Globalization;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// <c>kxhost tools select</c>: the hero selection panel without a window. The model reads the filter configs and
/// tables as the panel does when shown, the six drop-downs are the options of <see cref="SelectSettings"/>, the
/// filtered heroes are listed one per line ("id name"), and the picked ones (all by default, or those of
/// <c>--pick</c>, in that order) are saved as the panel's Save button saves them: a hero_selected file of ids.
/// </summary>
public static class ToolsSelect
{
    public static int Run(SelectSettings settings, string ostra, TextWriter output, TextWriter error)
    {
        var model = new HeroSelectionModel();
        string root = Utility.ROOT_ANALYTIC;
        if (!model.ReadConfig(root, ostra) || model.factionConfig is null)
        {
            error.WriteLine($"kxhost: no filter configs in {root}config/ (faction_config.json and class_config.json; the hero " +
                "selection panel's regenerate button makes them)");
            return 1;
        }

        var heroes = model.Refresh(
            SelectSettings.Index(settings.Faction, HeroSelectionModel.FactionOptions, "--faction"),
            SelectSettings.Index(settings.Class, HeroSelectionModel.ClassOptions, "--class"),
            SelectSettings.Index(settings.Effect, model.tables.effectNameOptions, "--effect"),
            SelectSettings.Index(settings.Tier, HeroSelectionModel.TierOptions, "--tier"),
            SelectSettings.Index(settings.TargetPosition, HeroSelectionModel.targetPositionOption, "--target-position", byKey: true),
            SelectSettings.Index(settings.TargetNumber, HeroSelectionModel.TargetNumberOptions, "--target-number")) ?? [];
        foreach (var h in heroes)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{h.heroId} {h.name}"));
        }

        foreach (var id in Picks(settings.Pick, heroes))
        {
            model.heroSelectedList.Add(heroes.Find(h => h.heroId == id)
                ?? throw new ArgumentException($"--pick: hero {id} is not among the {heroes.Count} the filters leave"));
        }

        var path = model.GenHeroSelectedFile(root);
        if (path is null)
        {
            var why = model.heroSelectedList.Count == 0 ? "no hero selected" : "the file could not be written";
            error.WriteLine("kxhost: nothing saved (" + why + ")");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{model.heroSelectedList.Count} hero(es) selected: {path}"));
        return 0;
    }

    private static IEnumerable<int> Picks(string? pick, List<HeroInfo> heroes) => pick is null
        ? heroes.Select(h => h.heroId)
        : pick.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p =>
            int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id
                : throw new ArgumentException($"--pick expects hero ids separated by commas, got '{p}'"));
}
