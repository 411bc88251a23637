using Kx.Engine.Platform;

namespace Kx.Engine.Ui;

/// <summary>
/// A widget event without a value (e.g. <see cref="Button.onClick"/>). Listeners run in the order they were added;
/// one that throws is logged and the others still run. Adding or removing listeners while the event runs takes
/// effect from the next invocation.
/// </summary>
public class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    /// <summary>Removes the first registration of the listener; nothing happens when it is not registered.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var l in listeners.ToArray())
        {
            try { l(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>A widget event carrying a value (bool for toggles, int for dropdowns, string for input fields, float for scrollbars).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    /// <summary>Removes the first registration of the listener; nothing happens when it is not registered.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var l in listeners.ToArray())
        {
            try { l(value); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
