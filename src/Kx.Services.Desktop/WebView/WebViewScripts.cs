namespace Kx.Services.Desktop.WebView;

/// <summary>The scripts the web view puts into pages.</summary>
internal static class WebViewScripts
{
    /// <summary>Name of the function the page calls to hand a custom-scheme address to the host.</summary>
    public const string MessageFunction = "__kxWebMessage";

    /// <summary>
    /// Added to every new document before its own scripts. Headless Chromium opens an invisible external-protocol
    /// prompt for a navigation to an unknown scheme, after which the tab takes no more input; so navigations to the
    /// message scheme are cancelled here, through the Navigation API, and their address goes to the host instead.
    /// </summary>
    public static string CaptureScheme(string scheme) =>
        "(() => {\n"
        + "  const scheme = " + JsString(scheme.ToLowerInvariant() + ":") + ";\n"
        + "  const send = (u) => { try { window." + MessageFunction + "(u); } catch (e) { } };\n"
        + "  if (window.navigation) {\n"
        + "    window.navigation.addEventListener('navigate', (e) => {\n"
        + "      const u = e.destination && e.destination.url;\n"
        + "      if (u && u.toLowerCase().startsWith(scheme)) { if (e.cancelable) { e.preventDefault(); } send(u); }\n"
        + "    });\n"
        + "  }\n"
        + "})();";

    /// <summary>A JavaScript string literal of the text.</summary>
    public static string JsString(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
