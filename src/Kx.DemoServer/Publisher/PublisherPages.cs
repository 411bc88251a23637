using System.Net;
using System.Text;

namespace Kx.DemoServer.Publisher;

/// <summary>
/// The demo publisher's HTML: the login page, the checkout and product pages and the demo sign-in pages. A page talks
/// to the game by sending "//method?query" through the web view's bridge object (or, before it is injected, by
/// navigating to the message scheme itself). Every value put into a page is HTML-encoded.
/// </summary>
internal static class PublisherPages
{
    public const string Scheme = "kxweb";

    private const string Style = """
        <style>
        body { font-family: sans-serif; background: #1d2433; color: #eef; margin: 0; padding: 24px; }
        h1 { font-size: 28px; margin: 0 0 16px; } .card { background: #2b3550; border-radius: 10px; padding: 16px; margin: 0 0 14px; }
        button { font-size: 20px; padding: 10px 18px; margin: 6px 6px 6px 0; border-radius: 8px; border: 0; cursor: pointer; }
        .primary { background: #4f8cff; color: white; } .fb { background: #3b5998; color: white; } .gg { background: #fff; color: #333; }
        .quiet { background: #555e77; color: #eef; } input { font-size: 20px; padding: 6px; margin: 4px 0 10px; width: 280px; }
        .error { color: #ff8080; } .pack { display: flex; align-items: center; gap: 12px; }
        .pack button { min-width: 11em; text-align: left; } .price { font-size: 20px; min-width: 5em; } li { margin: 4px 0; }
        </style>
        """;

    private const string Send = """
        <script>
        function send(m) { if (window.KxWebView) { window.KxWebView.call(m); } else { location.href = 'kxweb:' + m; } }
        </script>
        """;

    public static string Enc(string? s) => WebUtility.HtmlEncode(s ?? "");

    private static string Page(string title, string body) =>
        "<!doctype html><html><head><meta charset='utf-8'><title>" + Enc(title) + "</title>" + Style + Send + "</head><body>"
        + body + "</body></html>";

    /// <summary>The login page; the form posts back with the page's own query, so a failed attempt keeps it.</summary>
    public static string Login(string formAction, string query, string? error) => Page("Publisher login",
        "<h1>Sign in to play</h1>"
        + (error is null ? "" : "<p class='error' id='error'>" + Enc(error) + "</p>")
        + "<div class='card'><form method='post' action='" + Enc(formAction + query) + "'>"
        + "<div>Account</div><input id='username' name='username' autocomplete='off' value='demo'>"
        + "<div>Password <small>(demo account: demo / demo)</small></div><input id='password' name='password' type='password' value=''>"
        + "<div><button id='login' class='primary' type='submit'>Log in</button></div></form></div>"
        + "<div class='card'><button id='playnow' class='primary' onclick=\"send('//playnow')\">Play now</button>"
        + "<button id='facebook' class='fb' onclick=\"send('//fblogin')\">Facebook</button>"
        + "<button id='google' class='gg' onclick=\"send('//gglogin')\">Google</button></div>"
        + "<button id='close' class='quiet' onclick=\"send('//close_webview')\">Close</button>");

    /// <summary>The checkout (all products) or product page (one product's packages) of a signed-in account.</summary>
    public static string Checkout(IEnumerable<PublisherProduct> products, IReadOnlyList<string> credited)
    {
        var sb = new StringBuilder("<h1>Shop</h1>");
        foreach (var p in products)
        {
            sb.Append("<div class='card'><h2>").Append(Enc(p.Title)).Append("</h2>");
            foreach (var pack in p.Packages)
            {
                var message = "//payment?product_id=" + Uri.EscapeDataString(pack.Name);
                // The price beside its button, not at the far edge of the card.
                sb.Append("<div class='pack'><button class='primary' id='buy-").Append(Enc(pack.Name)).Append("' onclick=\"send('")
                    .Append(Enc(message)).Append("')\">").Append(Enc(pack.Title)).Append("</button><span class='price'>")
                    .Append(Enc(pack.Price)).Append("</span></div>");
            }

            sb.Append("</div>");
        }

        sb.Append("<div class='card' id='credited'><div>Credited to your account: ").Append(credited.Count).Append("</div><ul>");
        foreach (var c in credited.TakeLast(5))
        {
            sb.Append("<li>").Append(Enc(c)).Append("</li>");
        }

        sb.Append("</ul></div><button id='close' class='quiet' onclick=\"send('//close_webview')\">Close</button>");
        return Page("Shop", sb.ToString());
    }

    /// <summary>A page with a text and a Close button (unknown product, expired sign-in).</summary>
    public static string Notice(string title, string text) => Page(title,
        "<h1>" + Enc(title) + "</h1><p id='notice'>" + Enc(text) + "</p>"
        + "<button id='close' class='quiet' onclick=\"send('//close_webview')\">Close</button>");

    /// <summary>A demo identity provider's sign-in page.</summary>
    public static string SignIn(string provider, string formAction) => Page("Sign in with " + provider,
        "<h1>" + Enc(ProviderTitle(provider)) + " (demo)</h1><div class='card'><form method='post' action='" + Enc(formAction) + "'>"
        + "<div>Your demo name</div><input id='name' name='name' autocomplete='off' value='Demo Player'>"
        + "<div><button id='continue' class='primary' name='choice' value='continue' type='submit'>Continue</button>"
        + "<button id='cancel' class='quiet' name='choice' value='cancel' type='submit'>Cancel</button></div></form></div>");

    public static string ProviderTitle(string provider) => provider == "google" ? "Google" : "Facebook";
}
