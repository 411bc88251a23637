using System.Net;
using System.Text;

namespace Kx.Host.Platform;

/// <summary>
/// The page-to-app messages: a page sends "kxweb://method?query" (<see cref="Scheme"/>), by navigating there or through
/// the bridge object (<see cref="BridgeScript"/>), and the web view hands the address over as it is. The query's pairs are
/// split at "&amp;", a name runs to its first "=", both parts are URL-decoded as UTF-8 ("+" is a blank, %XX a byte), and a
/// repeated name keeps all its values joined by ",". A piece without "=" counts as a name with an empty value.
/// </summary>
public static class WebMessage
{
    /// <summary>The message scheme: a page sends "kxweb://method?query".</summary>
    public const string Scheme = "kxweb";

    /// <summary>The bridge object pages call: <c>KxWebView.call(msg)</c> navigates to the scheme followed by msg.</summary>
    public const string BridgeObject = "KxWebView";

    /// <summary>The script that defines the bridge object in a page (run after every load).</summary>
    public static string BridgeScript =>
        "window." + BridgeObject + " = { call: function (msg) { window.location = '" + Scheme + ":' + msg; } };";

    /// <summary>True when both addresses are absolute and have the same scheme, host (in any case) and port.</summary>
    public static bool SameOrigin(string url, string reference) =>
        Uri.TryCreate(url, UriKind.Absolute, out var a) && Uri.TryCreate(reference, UriKind.Absolute, out var b)
        && a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>The method and query of a message; ("", empty) when it does not start with the scheme's prefix.</summary>
    public static (string Method, Dictionary<string, string> Query) Parse(string message, string scheme)
    {
        var prefix = scheme + "://";
        if (!message.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return ("", new Dictionary<string, string>());
        }

        var rest = message[prefix.Length..];
        int q = rest.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? (rest, new Dictionary<string, string>()) : (rest[..q], ParseQuery(rest[(q + 1)..]));
    }

    /// <summary>The query's names and values (see the type's summary).</summary>
    public static Dictionary<string, string> ParseQuery(string query)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&'))
        {
            if (pair.Length == 0)
            {
                continue;
            }

            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            map[name] = map.TryGetValue(name, out var before) ? before + "," + value : value;
        }

        return map;
    }

    private static string Decode(string s) => WebUtility.UrlDecode(s);

    /// <summary>An address without its query and fragment, for logs (queries carry tokens).</summary>
    public static string WithoutQuery(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool inQuery = false;
        foreach (var c in text)
        {
            if (c is '?' or '#')
            {
                inQuery = true;
            }
            else if (char.IsWhiteSpace(c) || c is ']' or ')' or '"' or '\'')
            {
                inQuery = false;
            }

            if (!inQuery)
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
