namespace Kx.Host.Platform;

/// <summary>
/// A web view over the game (the phone's web view): pages load in it, its pictures are drawn in the window less the
/// margins, above the game, and it takes the window's input inside its rectangle. Page messages
/// (<see cref="WebMessage"/>) and load events reach the handlers on the main thread, in order; when the view cannot
/// start (no browser), the error handler gets a clear text and the game goes on. Main thread only.
/// </summary>
public interface IWebView
{
    /// <summary>True once pages can be shown (the browser has started).</summary>
    public bool IsReady { get; }

    /// <summary>The address shown now ("" before the first load).</summary>
    public string Url { get; }

    /// <summary>
    /// Sets the handlers and starts the view. Each gets a text: the message address, an error text, or an address that
    /// started loading, was hooked, or finished loading.
    /// </summary>
    public void Init(Action<string>? message, Action<string>? error = null, Action<string>? started = null,
        Action<string>? hooked = null, Action<string>? loaded = null);

    /// <summary>Loads an address (queued until the view is ready).</summary>
    public void LoadUrl(string url);

    /// <summary>Runs a script in the current page.</summary>
    public void EvaluateJS(string script);

    /// <summary>Margins in screen pixels between the window's edges and the view; all 0 (default) = the whole window.</summary>
    public void SetMargins(int left, int top, int right, int bottom);

    public void SetVisibility(bool value);

    /// <summary>Closes the view: it stops drawing and taking input, and its browser goes. Its handlers are not called
    /// afterwards.</summary>
    public void Close();
}
