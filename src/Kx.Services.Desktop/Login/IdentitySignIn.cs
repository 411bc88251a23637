using Kx.Engine.Scene;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Login;

/// <summary>
/// Signs in with a demo identity provider ("facebook" or "google"): shows the provider's demo sign-in page in a web view
/// over the whole window and hands back the token the page returns ("kxweb://signin?provider=..&amp;token=.." or
/// "..&amp;cancelled=1"). Only messages sent while the view shows the sign-in page's own origin count. One sign-in at a
/// time; the callback runs once, on the main thread: a view that fails (its reason stays in the window) ends the sign-in
/// as a failure, one the player closes with Escape as a cancel. The page address is a setting: the publisher's account
/// host followed by "/signin/" and the provider.
/// </summary>
public sealed class IdentitySignIn
{
    private BrowserView? view;
    private Action<SignInResult>? pending;

    /// <param name="provider">"facebook" or "google".</param>
    /// <param name="pagesBase">Where the demo sign-in pages live (the account host, without a trailing "/").</param>
    public IdentitySignIn(string provider, Func<string> pagesBase)
    {
        Provider = provider;
        PagesBase = pagesBase;
    }

    public string Provider { get; }

    public Func<string> PagesBase { get; }

    /// <summary>Chromium to use; null finds the installed one.</summary>
    public string? ChromiumPath { get; set; }

    /// <summary>The token of the last successful sign-in ("" when signed out).</summary>
    public string Token { get; private set; } = "";

    public bool IsSignedIn => Token.Length > 0;

    public bool IsBusy => pending is not null;

    /// <summary>The page's address for this provider.</summary>
    public string PageUrl => PagesBase().TrimEnd('/') + "/signin/" + Provider;

    /// <summary>Starts a sign-in; a second call while one runs gets an error at once.</summary>
    public void SignIn(Action<SignInResult> done)
    {
        if (pending is not null)
        {
            done(SignInResult.Failure("A sign-in is already running."));
            return;
        }

        pending = done;
        var holder = new SceneObject("[signin " + Provider + "]");
        view = holder.Add<BrowserView>();
        view.ChromiumPath = ChromiumPath;
        view.Init(OnMessage, error => Finish(view is { ClosedByPlayer: true } ? SignInResult.Cancel() : SignInResult.Failure(error)));
        view.LoadUrl(PageUrl);
    }

    /// <summary>Forgets the token.</summary>
    public void SignOut() => Token = "";

    private void OnMessage(string message)
    {
        if (view is null || !SameOrigin(view.Url, PageUrl))
        {
            return; // a page that navigated elsewhere cannot sign the player in
        }

        var (method, query) = WebMessage.Parse(message, BrowserView.Scheme);
        if (method != "signin" || (query.TryGetValue("provider", out var p) && p != Provider))
        {
            return;
        }

        if (query.ContainsKey("cancelled"))
        {
            Finish(SignInResult.Cancel());
        }
        else if (query.TryGetValue("token", out var token) && token.Length > 0)
        {
            Token = token;
            var raw = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["provider"] = Provider,
                ["access_token"] = token,
            });
            Finish(new SignInResult(token, false, "", raw) { UserId = query.GetValueOrDefault("user_id", "") });
        }
    }

    private void Finish(SignInResult result)
    {
        var done = pending;
        pending = null;
        view?.sceneObject.Destroy();
        view = null;
        done?.Invoke(result);
    }

    /// <summary>True when both addresses have the same scheme, host and port (<see cref="WebMessage.SameOrigin"/>).</summary>
    public static bool SameOrigin(string url, string reference) => WebMessage.SameOrigin(url, reference);
}
