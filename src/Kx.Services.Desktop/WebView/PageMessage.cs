namespace Kx.Services.Desktop.WebView;

/// <summary>
/// A message a page sent ("kxweb://method?query") with where it came from, as Chromium reports it (a page cannot fake
/// it): <see cref="Origins"/> starts with the sender's origin (the frame whose script sent it, or the server whose
/// redirect it was), followed by the origin of every frame that embeds that frame, outwards to the top page. An origin
/// that is not known is "".
/// </summary>
public sealed record PageMessage(string Url, IReadOnlyList<string> Origins)
{
    /// <summary>The sender's origin ("" when not known).</summary>
    public string SenderOrigin => Origins.Count > 0 ? Origins[0] : "";

    /// <summary>True when every origin on the way to the top page is one of <paramref name="allowed"/>.</summary>
    public bool ComesFrom(IEnumerable<string> allowed)
    {
        var set = new HashSet<string>(allowed.Select(WebOrigin.Of).Where(o => o.Length > 0), StringComparer.Ordinal);
        return Origins.Count > 0 && Origins.All(set.Contains);
    }
}

/// <summary>Web origins ("scheme://host:port") in one form, so that two spellings of the same origin compare equal.</summary>
public static class WebOrigin
{
    /// <summary>
    /// The origin of an address or origin text, with the port always written ("http://127.0.0.1:80"); "" for anything
    /// that is not an http, https or ws address with a host (an opaque origin such as "null", "about:blank", "data:").
    /// </summary>
    public static string Of(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Host.Length == 0
            || u.Scheme is not ("http" or "https" or "ws" or "wss"))
        {
            return "";
        }

        return u.Scheme + "://" + u.Host.ToLowerInvariant() + ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
