using Kx.Host.Store;

namespace Kx.Host.Tests.Services;

/// <summary>
/// The publisher's page controller over a small fake of the web view contract: a load error whose address carries a
/// token (the desktop view gives one only for a page that fails to load), and a page login from a view that is not
/// the desktop's.
/// </summary>
public sealed class WebViewFaultTests : IDisposable
{
    private const string Account = "http://127.0.0.1:5000/publisher";
    private readonly FakeView view = new();
    private readonly HostFixture f;
    private readonly SDKWebviewController web;

    public WebViewFaultTests()
    {
        f = new HostFixture(services: HostServices.None with { WebView = () => view });
        f.World.App.SetSetting("publisherUrl", Account);
        web = SDKWebviewController.Instance!;
    }

    public void Dispose() => f.Dispose();

    /// <summary>A web view the test drives: it records what the controller asks and raises what the test says.</summary>
    private sealed class FakeView : IWebView
    {
        private Action<string>? message, error, loaded;

        public List<string> Scripts { get; } = [];

        public bool Closed { get; private set; }

        public bool IsReady => true;

        public string Url { get; private set; } = "";

        public void Init(Action<string>? message, Action<string>? error = null, Action<string>? started = null,
            Action<string>? hooked = null, Action<string>? loaded = null)
        {
            this.message = message;
            this.error = error;
            this.loaded = loaded;
        }

        public void LoadUrl(string url) => Url = url;

        public void EvaluateJS(string script) => Scripts.Add(script);

        public void SetMargins(int left, int top, int right, int bottom)
        {
        }

        public void SetVisibility(bool value)
        {
        }

        public void Close() => Closed = true;

        public void Fail(string text) => error!(text);

        public void Load() => loaded!(Url);

        public void Send(string text) => message!(text);
    }

    [Fact]
    public void A_load_error_is_logged_without_the_addresss_query_so_no_token_reaches_the_log()
    {
        web.Load(Account + "/popup/checkout?api_token=SECRET-1&service_id=1");
        view.Fail("net::ERR_CONNECTION_RESET " + Account + "/popup/checkout?api_token=SECRET-1&service_id=1");
        Assert.Contains("Warning CallOnError[net::ERR_CONNECTION_RESET " + Account + "/popup/checkout]", f.Lines);
        Assert.DoesNotContain(f.Lines, l => l.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_login_in_any_web_view_gets_the_bridge_stores_the_login_and_closes_the_view()
    {
        var logins = new List<string>();
        web.OnLoginSuccess.Add((_, uuid) => logins.Add(uuid));
        web.Load(Account + "/popup?service_id=1");
        view.Load();
        view.Send("kxweb://login?api_token=t-1&uuid=u-1");
        Assert.Equal([WebMessage.BridgeScript], view.Scripts);
        Assert.Equal(["u-1"], logins);
        Assert.Equal(("t-1", true, (IWebView?)null), (UserStorageInfo.GetAPIKey(), view.Closed, web.WebView));
    }
}
