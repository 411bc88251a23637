using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// The formation panel's choices for a headless generation: each side's shape (formation number 1 to 6 or its
/// name "4-1" …), the solo toggle (null: the panel's own rule), the three summoner toggles, the four filters
/// (a drop-down option's name, or its number, 0 being "ALL"), and whether "battle_generated/" is emptied first
/// and copied into "config/battle/" after.
/// </summary>
public sealed class GenerateSettings
{
    public string AttackerFormation { get; set; } = "1";
    public string DefenderFormation { get; set; } = "1";
    public bool? Solo { get; set; }
    public bool RandomSummoner { get; set; }
    public bool AttackerSummoner { get; set; }
    public bool DefenderSummoner { get; set; }
    public string? AttackerLinking { get; set; }
    public string? AttackerCompanion { get; set; }
    public string? DefenderLinking { get; set; }
    public string? DefenderCompanion { get; set; }
    public bool Clear { get; set; } = true;
    public bool Copy { get; set; } = true;

    /// <summary>The shape index (formation number − 1) of a shape argument; throws ArgumentException when it names none.</summary>
    public static int ShapeIndex(string shape)
    {
        int named = Array.IndexOf(FormationSideModel.option, shape);
        if (named >= 0)
        {
            return named;
        }

        if (int.TryParse(shape, out var number) && number >= 1 && number <= FormationSideModel.option.Length)
        {
            return number - 1;
        }

        throw new ArgumentException($"formation '{shape}': expected 1 to 6 or one of {string.Join(", ", FormationSideModel.option)}");
    }
}
