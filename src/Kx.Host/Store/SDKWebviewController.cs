using System.Collections;
using System.Globalization;
using System.Text;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Store;

/// <summary>
/// Shows the publisher's pages in the web view and turns the page's messages ("kxweb://method?query") into actions:
/// page login, play-now login, Facebook or Google login, product choice and close. It injects the bridge script after
/// every load and makes the three API calls (social login, play-now login, purchase transfer). Messages count only while
/// the view shows a page of the account host's origin: a page that navigated elsewhere cannot log the player in or pick
/// a product; the web view itself also refuses messages from frames of other origins inside the page. Tokens never
/// reach the log: addresses are logged without their query. A view that fails (no Chromium, no answer, a crash) or that
/// the player closes with Escape is hidden, and a waiting product choice gets "" (nothing chosen), so a buy always ends;
/// the login callbacks have no failure form, so a failed login page calls none of them. In a world without a web view a
/// page is not shown and the log says so (the purchase flows end as failures before they get here, see
/// <see cref="CanShowPages"/>).
/// </summary>
public sealed class SDKWebviewController : SingletonDontDestroy<SDKWebviewController>
{
    /// <summary>The message prefix pages send.</summary>
    public const string MessagePrefix = WebMessage.Scheme + "://";

    private Action? onMessageAction;

    /// <summary>The address a view shows (tests stand in for a page here).</summary>
    internal Func<IWebView, string> PageUrlOf { get; set; } = view => view.Url;

    /// <summary>Makes <paramref name="view"/> the current web view without loading anything (tests).</summary>
    internal void Adopt(IWebView view) => WebView = view;

    /// <summary>The web view shown now; null when none.</summary>
    public IWebView? WebView { get; private set; }

    /// <summary>True when the running world has a web view to show pages in.</summary>
    public static bool CanShowPages => HostServices.Current.WebView is not null;

    public List<Action<string, string>> OnLoginSuccess { get; } = new();
    public List<Action<string, string>> OnPlaynowClicked { get; } = new();
    public List<Action<string, string>> OnSnsLoginSuccess { get; } = new();
    public List<Action<string>> OnIAPPackageNameSuccess { get; } = new();

    /// <summary>While false, page messages are ignored.</summary>
    public bool EnableLog { get; set; } = true;

    public void SetMessageAction(Action? action) => onMessageAction = action;

    /// <summary>Shows a page in a new web view over the whole window (the one shown before goes); without a web view, one
    /// warning line.</summary>
    public void Load(string url)
    {
        if (HostServices.Current.WebView is not { } open)
        {
            Log.Warning("Web view: " + HostServices.Missing("web view") + "; " + WebMessage.WithoutQuery(url) + " is not shown");
            return;
        }

        var view = open();
        WebView?.Close();
        WebView = view;
        view.Init(
            message => OnWebViewMessageReceived(view, message),
            error =>
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "CallOnError[{0}]", WebMessage.WithoutQuery(error)));
                OnWebViewFailed(view);
            },
            started => Log.Info(string.Format(CultureInfo.InvariantCulture, "CallOnStarted[{0}]", WebMessage.WithoutQuery(started))),
            hooked => Log.Info(string.Format(CultureInfo.InvariantCulture, "CallOnHooked[{0}]", WebMessage.WithoutQuery(hooked))),
            loaded =>
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "CallOnLoaded[{0}]", WebMessage.WithoutQuery(loaded)));
                view.EvaluateJS(WebMessage.BridgeScript);
            });
        view.SetMargins(0, 0, 0, 0);
        view.LoadUrl(url);
        view.SetVisibility(true);
    }

    /// <summary>
    /// A view that ended without a message (it failed, or the player closed it): it goes, and a waiting product choice
    /// is told that nothing was chosen.
    /// </summary>
    internal void OnWebViewFailed(IWebView view)
    {
        if (!ReferenceEquals(view, WebView))
        {
            return;
        }

        var waiting = OnIAPPackageNameSuccess.ToList();
        Hide();
        OnIAPPackageNameSuccess.Clear();
        foreach (var callback in waiting)
        {
            Call(() => callback(""));
        }
    }

    /// <summary>Destroys the shown web view, if any.</summary>
    public void Hide()
    {
        WebView?.Close();
        WebView = null;
    }

    /// <summary>Empties the login, play-now, social-login and product callback lists.</summary>
    public void ClearDelegate()
    {
        OnLoginSuccess.Clear();
        OnPlaynowClicked.Clear();
        OnSnsLoginSuccess.Clear();
        OnIAPPackageNameSuccess.Clear();
    }

    /// <summary>Handles one page message; see the type's summary.</summary>
    public void OnWebViewMessageReceived(IWebView? webView, string message)
    {
        if (webView is null || !ReferenceEquals(webView, WebView) || !EnableLog)
        {
            return;
        }

        if (message is null || !message.Contains(MessagePrefix, StringComparison.Ordinal))
        {
            return;
        }

        var pageUrl = PageUrlOf(webView);
        if (!FromAccountHost(pageUrl))
        {
            Log.Warning("A page message from another origin was ignored: " + WebMessage.WithoutQuery(pageUrl));
            return;
        }

        var rest = message.StartsWith(MessagePrefix, StringComparison.Ordinal) ? message[MessagePrefix.Length..] : message;
        int q = rest.IndexOf('?', StringComparison.Ordinal);
        var method = q < 0 ? rest : rest[..q];
        var query = WebMessage.ParseQuery(q < 0 ? "" : rest[(q + 1)..]);
        if (!Act(method, query))
        {
            return; // a message missing its keys is dropped whole
        }

        if (onMessageAction is { } action)
        {
            Call(action);
        }
    }

    private static bool FromAccountHost(string pageUrl) =>
        Define.AccountHost.Length > 0 && WebMessage.SameOrigin(pageUrl, Define.AccountHost);

    private bool Act(string method, Dictionary<string, string> query)
    {
        switch (method)
        {
            case "playnow":
                PlayNowLogin();
                break;
            case "fblogin":
                Hide();
                FacebookLogin();
                break;
            case "gglogin":
                Hide();
                OnGoogleLogin();
                break;
            case "login":
                if (!query.TryGetValue("api_token", out var token) || !query.TryGetValue("uuid", out var uuid))
                {
                    return false;
                }

                UserStorageInfo.SaveUserHash(token, uuid);
                CallAll(OnLoginSuccess, token, uuid);
                ClearDelegate();
                Hide();
                break;
            case "payment":
                if (!query.TryGetValue("product_id", out var productId))
                {
                    return false;
                }

                Log.Error("OnPackageName : " + productId);
                foreach (var callback in OnIAPPackageNameSuccess.ToList())
                {
                    Call(() => callback(productId));
                }

                Hide();
                ClearDelegate();
                break;
            case "close_webview":
                Hide();
                break;
        }

        return true;
    }

    /// <summary>Play now: the API's play-now login for this device; the page stays until the answer.</summary>
    public void PlayNowLogin()
    {
        var url = Define.ApiHost + string.Format(CultureInfo.InvariantCulture, "/account/playnow?device_id={0}&partner={1}",
            Uri.EscapeDataString(UserStorageInfo.GetDeviceId()), Define.PARTNER);
        Log.Info("Playnow url: " + url);
        StartRoutine(LoginCall(HttpRequest.Get(url), OnPlaynowClicked, "fail api_token : "));
    }

    private void FacebookLogin()
    {
        if (HostServices.Current.SocialLogin?.Invoke() is not { } social)
        {
            Log.Info("Error Response:\n" + HostServices.Missing("social login"));
            return;
        }

        social.LogInWithReadPermissions(["public_profile"], result =>
        {
            if (result is null)
            {
                Log.Info("Null Response\n");
            }
            else if (result.Error.Length > 0)
            {
                Log.Info("Error Response:\n" + result.Error);
            }
            else if (result.Cancelled)
            {
                Log.Info("Cancelled Response:\n");
            }
            else if (result.RawResult.Length == 0)
            {
                Log.Info("Empty Response\n");
            }
            else
            {
                Log.Info("Success Response:\n");
                FacebookLoginByAccessToken(social.CurrentAccessToken);
            }
        });
    }

    /// <summary>The Google sign-in, then the social login with its id token.</summary>
    public void OnGoogleLogin()
    {
        if (HostServices.Current.AccountSignIn?.Invoke() is not { } account)
        {
            Log.Error("GoogleSignin error: " + HostServices.Missing("account sign-in"));
            return;
        }

        account.SignIn(result =>
        {
            if (result.Cancelled)
            {
                Log.Error("GoogleSignin Canceled");
            }
            else if (!result.Succeeded)
            {
                Log.Error("GoogleSignin error: " + result.Error);
                Log.Error("AggExc: " + result.Error);
            }
            else
            {
                Log.Error("GoogleSignin Success");
                GoogleLoginByAccessToken(result.Token);
            }
        });
    }

    public void FacebookLoginByAccessToken(string accessToken)
    {
        Log.Info("FacebookLoginByAccessToken");
        SocialLoginCall("facebook", accessToken);
    }

    public void GoogleLoginByAccessToken(string idToken) => SocialLoginCall("google", idToken);

    private void SocialLoginCall(string provider, string token)
    {
        var form = Form(("provider", provider), ("token", token), ("service_id", Define.PARTNER.ToString(CultureInfo.InvariantCulture)),
            ("os_id", PXSDK.GetOsId().ToString(CultureInfo.InvariantCulture)));
        StartRoutine(LoginCall(HttpRequest.Post(Define.ApiHost + "/account/login/sns", form, FormType), OnSnsLoginSuccess,
            "fail userHash : "));
    }

    private IEnumerator LoginCall(HttpRequest request, List<Action<string, string>> callbacks, string failText)
    {
        yield return request.Send();
        if (request.State != HttpRequestState.Finished || request.StatusCode >= 400)
        {
            Log.Warning("isNetworkError - isHttpError : " + (request.ErrorMessage ?? "HTTP " + request.StatusCode));
        }
        else
        {
            var answer = ParseOrNull<GRegisterData>(request.ResponseText);
            if (answer?.Status == "success")
            {
                UserStorageInfo.SaveUserHash(answer.ApiToken, answer.Uuid);
                CallAll(callbacks, answer.ApiToken, answer.Uuid);
                ClearDelegate();
            }
            else
            {
                Log.Warning(failText + (answer?.Message ?? "the answer does not parse"));
            }
        }

        Hide();
    }

    /// <summary>
    /// The purchase transfer: posts the store purchase with the player's record to the API. The callback gets SUCCESS
    /// "Success" or FAILED "Failure", both with <paramref name="receipt"/> (the product JSON). A network or HTTP error also
    /// reports FAILED "Failure", so a buy never waits forever; the purchase stays open at the store and comes back as
    /// pending.
    /// </summary>
    public void OnPurchaseIAPSuccess(string param_string, string request_id_string, int version_code, string package,
        Action<IAPResponse>? onPurchaseCompleted, string receipt)
    {
        var url = Define.ApiHost + "/payment/transfer_iap";
        var form = Form(("params", param_string), ("request_id", request_id_string), ("api_token", UserStorageInfo.GetAPIKey()),
            ("platform", "Android"), ("game_versioncode", version_code.ToString(CultureInfo.InvariantCulture)), ("package", package));
        foreach (var line in LogPieces(url))
        {
            Log.Error(line);
        }

        Log.Error(">>> DoPurchaseIAPSuccess");
        StartRoutine(Transfer(HttpRequest.Post(url, form, FormType), url, onPurchaseCompleted, receipt));
    }

    private IEnumerator Transfer(HttpRequest request, string url, Action<IAPResponse>? done, string receipt)
    {
        yield return request.Send();
        IdResponse answer;
        if (request.State != HttpRequestState.Finished || request.StatusCode >= 400)
        {
            Log.Error("DoPurchaseIAPSuccess isNetworkError - isHttpError : " + (request.ErrorMessage ?? "HTTP " + request.StatusCode));
            answer = new IdResponse { Status = "failed" };
        }
        else
        {
            Log.Info("DoPurchaseIAPSuccess : " + request.ResponseText);
            answer = ParseOrNull<IdResponse>(request.ResponseText) ?? new IdResponse { Status = "failed" };
        }

        if (answer.Status == "success")
        {
            Report(done, new IAPResponse(IAPResponseCode.SUCCESS, "Success") { Receipt = receipt });
            Log.Info("/api/transfer_iap success");
        }
        else
        {
            Report(done, new IAPResponse(IAPResponseCode.FAILED, "Failure") { Receipt = receipt });
            Log.Error("/api/transfer_iap failure. Url: " + url);
        }
    }

    /// <summary>An address as log lines of at most 700 characters: "... uri 1 : " before each piece but the last, "... uri 2 : ".</summary>
    public static IReadOnlyList<string> LogPieces(string address)
    {
        var lines = new List<string>();
        for (int i = 0; i < address.Length || lines.Count == 0; i += 700)
        {
            var piece = address.Substring(i, Math.Min(700, address.Length - i));
            bool last = i + 700 >= address.Length;
            lines.Add((last ? "DoPurchaseIAPSuccess uri 2 : " : "DoPurchaseIAPSuccess uri 1 : ") + piece);
        }

        return lines;
    }

    private const string FormType = "application/x-www-form-urlencoded";

    private static byte[] Form(params (string Name, string Value)[] fields) => Encoding.UTF8.GetBytes(string.Join("&",
        fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value ?? ""))));

    private static T? ParseOrNull<T>(string text) where T : class
    {
        try
        {
            return Json.FromJson<T>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    private static void Report(Action<IAPResponse>? done, IAPResponse response)
    {
        if (done is not null)
        {
            Call(() => done(response));
        }
    }

    private static void CallAll(List<Action<string, string>> callbacks, string a, string b)
    {
        foreach (var callback in callbacks.ToList())
        {
            Call(() => callback(a, b));
        }
    }

    private static void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A failing script callback is logged; the page flow goes on.
            Log.Exception(e);
        }
    }
}
