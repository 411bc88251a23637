/*
 * Feeds message strings straight into the web controller and checks the callbacks, the stored
 * login and whether the view stays adopted. The constructor creates a headless world, then takes
 * the controller's static instance, gives it a view and replaces its page address lookup with a
 * field. The message action counts into another field, which shows whether a message was acted on.
 * xUnit creates a new instance for each test, so these fields start afresh.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Store;
using Kx.Services.Desktop.WebView;

namespace Kx.Host.Tests.Store;

/// <summary>Page messages as the controller reads them: decoding, the scheme prefix, missing keys, the page's origin.</summary>
public sealed class WebviewMessageTests : IDisposable
{
    private const string Account = "http://127.0.0.1:5000/publisher";
    private readonly TempFolder folder = new("kx-msg");
    private readonly World world;
    private readonly SDKWebviewController web;
    private readonly BrowserView view;
    private string pageUrl = Account + "/popup/checkout?api_token=x";
    private int actions;

    public WebviewMessageTests()
    {
        world = new World(new HeadlessBackend(), new WorldOptions
        {
            PersistentDataPath = folder.Path,
            Settings = new Dictionary<string, string> { ["publisherUrl"] = Account },
        });
        web = SDKWebviewController.Instance!;
        view = new SceneObject("page").Add<BrowserView>();
        web.Adopt(view);
        // The lambda reads the field at each call, so a test can move the page to another origin
        // after construction.
        web.PageUrlOf = _ => pageUrl;
        web.SetMessageAction(() => actions++);
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// An escaped %2B stays a plus while a bare + becomes a space, and the bytes E2 82 AC together
    /// make one euro sign. Only the first = separates name from value, and a name without one gets
    /// an empty value.
    /// </summary>
    [Theory]
    [InlineData("product_id=A%2BB", "product_id", "A+B")]
    [InlineData("product_id=A+B", "product_id", "A B")]
    [InlineData("product_id=%E2%82%AC5", "product_id", "€5")]
    [InlineData("a=1&a=2&a=3", "a", "1,2,3")]
    [InlineData("a=x=y", "a", "x=y")]
    [InlineData("na%20me=v", "na me", "v")]
    [InlineData("flag&b=2", "flag", "")]
    public void The_query_is_decoded_as_utf8_with_repeated_names_joined(string query, string name, string value) =>
        Assert.Equal(value, WebMessage.ParseQuery(query)[name]);

    [Fact]
    public void A_product_choice_reaches_the_callback_decoded_and_closes_the_page()
    {
        var chosen = new List<string>();
        web.OnIAPPackageNameSuccess.Add(chosen.Add);
        web.OnWebViewMessageReceived(view, "kxweb://payment?product_id=gems%2Bsmall");
        Assert.Equal(["gems+small"], chosen);
        Assert.Equal(1, actions);
        Assert.Null(web.WebView);
        // Delivery empties the callback list, so a listener has to be added again for the next
        // purchase.
        Assert.Empty(web.OnIAPPackageNameSuccess);
    }

    [Theory]
    [InlineData("payment")]
    [InlineData("payment?other=1")]
    [InlineData("login?api_token=t")]
    [InlineData("login?uuid=u")]
    public void A_message_missing_its_keys_is_dropped_whole(string message)
    {
        var calls = 0;
        web.OnIAPPackageNameSuccess.Add(_ => calls++);
        web.OnLoginSuccess.Add((_, _) => calls++);
        web.OnWebViewMessageReceived(view, "kxweb://" + message);
        // A login with just one of its two keys must not store the token it does have, and the
        // view stays adopted.
        Assert.Equal((0, 0, "", (object?)view), (calls, actions, UserStorageInfo.GetAPIKey(), (object?)web.WebView));
    }

    [Theory]
    [InlineData("payment?product_id=x")]
    [InlineData("http://payment?product_id=x")]
    public void A_message_without_the_scheme_prefix_is_ignored(string message)
    {
        // The callback adds 100 and the message action adds 1 to the same counter, so a single
        // zero rules out both.
        web.OnIAPPackageNameSuccess.Add(_ => actions += 100);
        web.OnWebViewMessageReceived(view, message);
        Assert.Equal(0, actions);
    }

    [Fact]
    public void A_page_login_stores_the_token_and_calls_every_login_callback_once()
    {
        var got = new List<string>();
        web.OnLoginSuccess.Add((t, u) => got.Add("1 " + u));
        web.OnLoginSuccess.Add((t, u) => got.Add("2 " + u));
        web.OnWebViewMessageReceived(view, "kxweb://login?api_token=secret%2F1&uuid=u-1");
        Assert.Equal(["1 u-1", "2 u-1"], got);
        Assert.Equal(("secret/1", "u-1"), (UserStorageInfo.GetAPIKey(), UserStorageInfo.GetUuid()));
        Assert.Empty(web.OnLoginSuccess);
        // The preferences file has to be written before its mode can be read. The mode allows
        // reading and writing by the owner alone; Windows has no such modes, so the check is
        // skipped there.
        Preferences.Save();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Preferences.FilePath));
        }
    }

    [Fact]
    public void A_page_of_another_origin_cannot_log_the_player_in()
    {
        // Only the port differs from the configured publisher address, which is enough to make it
        // another origin.
        pageUrl = "http://127.0.0.1:6000/evil";
        var calls = 0;
        web.OnLoginSuccess.Add((_, _) => calls++);
        web.OnWebViewMessageReceived(view, "kxweb://login?api_token=t&uuid=u");
        Assert.Equal((0, 0, ""), (calls, actions, UserStorageInfo.GetAPIKey()));
    }

    [Fact]
    public void Close_hides_the_page_without_a_purchase_callback_and_messages_are_ignored_while_switched_off()
    {
        var calls = 0;
        web.OnIAPPackageNameSuccess.Add(_ => calls++);
        // Despite its name, this switch also gates handling: while it is off, a valid payment
        // message reaches neither the callback nor the action.
        web.EnableLog = false;
        web.OnWebViewMessageReceived(view, "kxweb://payment?product_id=x");
        Assert.Equal((0, 0), (calls, actions));
        web.EnableLog = true;
        web.OnWebViewMessageReceived(view, "kxweb://close_webview");
        Assert.Equal((0, 1), (calls, actions));
        Assert.Null(web.WebView);
        // Closing runs the message action but leaves the purchase callback registered, unlike a
        // product choice, which removes it.
        Assert.Single(web.OnIAPPackageNameSuccess);
        web.OnWebViewMessageReceived(view, "kxweb://payment?product_id=x"); // a view that is no longer shown
        Assert.Equal(0, calls);
    }
}
