namespace Kx.Host.Bridge;

/// <summary>
/// How far one script may go. <see cref="CallBudget"/>: how long one call from the host (a hook, a callback, a
/// routine step, a chunk) may run before it is stopped with a Lua error naming it. <see cref="HeapLimitBytes"/>: the
/// Lua heap's cap; past it the script gets "not enough memory". The launch settings "luaCallBudgetMs" and
/// "luaHeapLimitMb" replace the defaults.
/// </summary>
public sealed record ScriptLimits(TimeSpan CallBudget, long HeapLimitBytes)
{
    public const string BudgetSetting = "luaCallBudgetMs";
    public const string HeapSetting = "luaHeapLimitMb";

    /// <summary>Two seconds per call (a frame's script work is far below), 512 MB of heap.</summary>
    public static ScriptLimits Default { get; } = new(TimeSpan.FromSeconds(2), 512L << 20);

    /// <summary>No budget: for batch runs outside a window.</summary>
    public static ScriptLimits Unbounded { get; } = Default with { CallBudget = TimeSpan.MaxValue };

    /// <summary><paramref name="defaults"/> (or <see cref="Default"/>), replaced by the launch settings that are set and valid.</summary>
    public static ScriptLimits FromSettings(Func<string, string> setting, ScriptLimits? defaults = null)
    {
        var limits = defaults ?? Default;
        if (long.TryParse(setting(BudgetSetting), out long ms) && ms > 0)
        {
            limits = limits with { CallBudget = TimeSpan.FromMilliseconds(ms) };
        }

        if (long.TryParse(setting(HeapSetting), out long mb) && mb > 0)
        {
            limits = limits with { HeapLimitBytes = mb << 20 };
        }

        return limits;
    }
}
