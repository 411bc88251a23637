namespace Kx.Host.Tools.Analytics;

/// <summary>The nine statistic groups of the analytics panel, in the order of the report columns.</summary>
public readonly record struct AnalyticFlags(bool Damage, bool DamageTaken, bool Heal, bool HealTaken, bool WinRate, bool CC,
    bool Silent, bool StatsBuff, bool StatsDebuff)
{
    /// <summary>Every group on: the headless command's and the panel's default.</summary>
    public static AnalyticFlags All => new(true, true, true, true, true, true, true, true, true);

    /// <summary>The panel's toggles as they are now.</summary>
    internal static AnalyticFlags Of(Analytic panel) => new(panel.IsDamage, panel.IsDamageTaken, panel.IsHeal, panel.IsHealTaken,
        panel.IsWinRate, panel.IsCC, panel.IsSilent, panel.IsStatsBuff, panel.IsStatsDebuff);

    /// <summary>The groups as a list in column order.</summary>
    public bool[] InColumnOrder() => [Damage, DamageTaken, Heal, HealTaken, WinRate, CC, Silent, StatsBuff, StatsDebuff];

    /// <summary>The groups' names on the command line, in column order.</summary>
    public static readonly string[] Names =
        ["damage", "damage-taken", "heal", "heal-taken", "win-rate", "cc", "silence", "stats-buff", "stats-debuff"];

    private static AnalyticFlags FromColumnOrder(bool[] on) => new(on[0], on[1], on[2], on[3], on[4], on[5], on[6], on[7], on[8]);

    /// <summary>
    /// Groups by name, comma-separated: "all", names to take ("damage,heal"), or names to leave out of all
    /// ("-win-rate", "all,-win-rate"); a list that starts with a name to take starts from none.
    /// </summary>
    public static AnalyticFlags Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var on = new bool[Names.Length];
        if (parts.Length == 0 || parts[0] == "all" || parts[0].StartsWith('-'))
        {
            Array.Fill(on, true);
        }

        foreach (var part in parts)
        {
            if (part == "all")
            {
                continue;
            }

            var name = part.TrimStart('-');
            int i = Array.IndexOf(Names, name);
            if (i < 0)
            {
                throw new ArgumentException($"--groups: '{name}' is not a group (all, {string.Join(", ", Names)})");
            }

            on[i] = !part.StartsWith('-');
        }

        return FromColumnOrder(on);
    }
}
