using System.Net;
using System.Text;

namespace Kx.Services.Desktop.WebView;

/// <summary>
/// Reads a page message: "scheme://method?query". The query's pairs are split at "&amp;", a name runs to its first "=",
/// both parts are URL-decoded as UTF-8 ("+" is a blank, %XX a byte), and a repeated name keeps all its values joined
/// by ",". A piece without "=" counts as a name with an empty value.
/// </summary>
public static class WebMessage
{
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
