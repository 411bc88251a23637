namespace Kx.Host.Bridge;

/// <summary>
/// Every 10 ms, hooks the scripts of any state whose current call from the host has run past its budget, so a
/// runaway loop is stopped with a Lua error while the window stays responsive. Calls within budget run unhooked.
/// </summary>
internal static class ScriptWatchdog
{
    private static readonly Lock Gate = new();
    private static readonly List<WeakReference<ScriptState>> States = [];
    private static Timer? timer;

    public static void Watch(ScriptState state)
    {
        lock (Gate)
        {
            States.Add(new WeakReference<ScriptState>(state));
            if (timer is null)
            {
                // Process-wide: it must not carry (and keep alive) the world of the flow that happened to start it.
                using (ExecutionContext.SuppressFlow())
                {
                    timer = new Timer(_ => Check(), null, 10, 10);
                }
            }
        }
    }

    private static void Check()
    {
        ScriptState[] live;
        lock (Gate)
        {
            States.RemoveAll(w => !w.TryGetTarget(out _));
            live = [.. States.Select(w => w.TryGetTarget(out var s) ? s : null).OfType<ScriptState>()];
        }

        foreach (var s in live)
        {
            try
            {
                s.ArmIfOverBudget();
            }
            catch (ObjectDisposedException)
            {
                // closed meanwhile
            }
        }
    }
}
