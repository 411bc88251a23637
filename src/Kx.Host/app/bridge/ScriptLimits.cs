namespace Kx.Host;

/// <summary>
/// How far one script may go. <see cref="InstructionBudget"/>: Lua instructions one call from the host may run (a
/// hook, a callback, a routine step, a chunk) before it is stopped with a Lua error naming it — counted every
/// <see cref="HookInterval"/> instructions. <see cref="HeapLimitBytes"/>: the Lua heap's cap; past it the script gets
/// "not enough memory". The launch settings "luaInstructionBudget" and "luaHeapLimitMb" replace the defaults.
/// </summary>
public sealed record ScriptLimits(long InstructionBudget, int HookInterval, long HeapLimitBytes)
{
    public const string BudgetSetting = "luaInstructionBudget";
    public const string HeapSetting = "luaHeapLimitMb";

    /// <summary>200 million instructions (about a second of plain Lua), every 10,000 checked; 512 MB of heap.</summary>
    public static ScriptLimits Default { get; } = new(200_000_000, 10_000, 512L << 20);

    /// <summary>The defaults, replaced by the launch settings that are set and valid.</summary>
    public static ScriptLimits FromSettings(Func<string, string> setting)
    {
        var limits = Default;
        if (long.TryParse(setting(BudgetSetting), out long budget) && budget > 0)
        {
            limits = limits with { InstructionBudget = budget };
        }

        if (long.TryParse(setting(HeapSetting), out long mb) && mb > 0)
        {
            limits = limits with { HeapLimitBytes = mb << 20 };
        }

        return limits;
    }
}
