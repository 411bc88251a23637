namespace Kx.Services.Desktop.WebView;

/// <summary>The scripts the web view puts into pages.</summary>
internal static class WebViewScripts
{
    /// <summary>
    /// Added to every new document before its own scripts. Headless Chromium opens an invisible external-protocol
    /// prompt for a navigation to an unknown scheme, after which the tab takes no more input; so navigations to the
    /// message scheme are cancelled here, through the Navigation API, and their address goes to the host instead, through
    /// the DevTools binding <paramref name="binding"/>. The script takes the binding out of the page's reach first (the
    /// page's own scripts run later and never see it), and sends only JSON: the host reads the calling frame from the
    /// binding's execution context, so a frame can only speak for itself.
    /// </summary>
    public static string CaptureScheme(string scheme, string binding) =>
        "(() => {\n"
        + "  const scheme = " + JsString(scheme.ToLowerInvariant() + ":") + ";\n"
        + "  const post = window[" + JsString(binding) + "];\n"
        + "  try { delete window[" + JsString(binding) + "]; } catch (e) { }\n"
        + "  if (typeof post !== 'function') { return; }\n"
        + "  const send = (u) => { try { post(JSON.stringify({ url: String(u) })); } catch (e) { } };\n"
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
