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
}
