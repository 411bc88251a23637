using System.Text;

namespace Kx.Testing;

/// <summary>
/// Two loopback servers for pages with frames: <see cref="Top"/> (127.0.0.1, port A) serves the page the view loads,
/// <see cref="Other"/> (port B) a foreign page. "/top" embeds the foreign page three ways: as a cross-site frame
/// (localhost:A, so its own process), as a cross-origin frame of the same site (127.0.0.1:B), and as a frame whose first
/// address redirects to a login message. Each foreign frame sends "login" with its own token (by navigating itself, and
/// by navigating the top page), then tells the top page it is done; when both are, the top page sends its own "login".
/// </summary>
public sealed class FramePagesServer : IDisposable
{
    public const string TopToken = "top-token";

    /// <summary>The tokens the foreign frames send; none may be stored or logged.</summary>
    public static readonly string[] ForeignTokens = ["frame-self", "frame-top", "frame-redirect"];

    public FramePagesServer()
    {
        Other = new LoopbackHttpServer(r => Respond(r.Target));
        Top = new LoopbackHttpServer(r => Respond(r.Target));
    }

    public LoopbackHttpServer Top { get; }

    public LoopbackHttpServer Other { get; }

    public string TopUrl => Top.Url("/top?api_token=not-for-logs");

    private ScriptedResponse Respond(string target)
    {
        if (target.StartsWith("/top", StringComparison.Ordinal))
        {
            return Html("<html><body style='margin:0;background:#fff'><p>top</p>"
                + Frame(Top.Url("/foreign", "localhost")) + Frame(Other.Url("/foreign")) + Frame(Other.Url("/redirect"))
                + "<script>let done = 0; addEventListener('message', (e) => { if (e.data === 'done' && ++done === 2) {"
                + " location.href = 'kxweb://login?api_token=" + TopToken + "&uuid=u-top'; } });</script></body></html>");
        }

        if (target.StartsWith("/foreign", StringComparison.Ordinal))
        {
            return Html("<html><body><p>foreign</p><script>"
                + "location.href = 'kxweb://login?api_token=frame-self&uuid=u-evil';"
                + "try { top.location.href = 'kxweb://login?api_token=frame-top&uuid=u-evil'; } catch (e) { }"
                + "setTimeout(() => parent.postMessage('done', '*'), 200);"
                + "</script></body></html>");
        }

        if (target.StartsWith("/redirect", StringComparison.Ordinal))
        {
            return new ScriptedResponse(302, [], ("Location", "kxweb://login?api_token=frame-redirect&uuid=u-evil"));
        }

        return ScriptedResponse.Text(404, "no such page");
    }

    private static string Frame(string url) => "<iframe style='width:200px;height:80px' src='" + url + "'></iframe>";

    private static ScriptedResponse Html(string body) =>
        new(200, Encoding.UTF8.GetBytes(body), ("Content-Type", "text/html; charset=utf-8"));

    public void Dispose()
    {
        Top.Dispose();
        Other.Dispose();
    }
}
