using Kx.Engine.Scene;
using Kx.Services.Desktop.Login;
using Kx.Services.Desktop.Tests.WebView;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Tests.Publisher;

/// <summary>The demo publisher's pages in a real Chromium, clicked through the window's pointer.</summary>
[Collection(Kx.Services.Desktop.Tests.DemoServices.WorldCollection.Name)]
public sealed class PublisherPagesTests
{
    /// <summary>
    /// The list's own Add is the message callback, so the caller's list grows as the page sends,
    /// and an empty list means that nothing was sent so far.
    /// </summary>
    private static BrowserView Open(List<string> messages, string url)
    {
        var view = new SceneObject("view").Add<BrowserView>();
        view.Init(messages.Add);
        view.LoadUrl(url);
        return view;
    }

    [ChromiumFact]
    public async Task Logging_in_with_the_demo_account_sends_a_token_and_the_shop_sends_the_chosen_package()
    {
        await using var f = new PublisherFixture();
        using var w = new WebViewWorld();
        var messages = new List<string>();
        var view = Open(messages, f.AccountHost + "/popup?service_id=1&game_versioncode=1&package=com.kxhost.demo&engine=kx&os_id=2");
        await w.ClickAsync(view, "#password");
        // Typed text goes to the window and not to a named element, so the click on the password
        // field must come first to give it the focus.
        w.Backend.Type("demo");
        await w.ClickAsync(view, "#login");
        await w.World.StepUntilAsync(() => messages.Count > 0, "the login message");
        var (method, query) = WebMessage.Parse(messages[0], BrowserView.Scheme);
        Assert.Equal("login", method);
        // The uuid in the message must be the account that the database holds for the token, not
        // just any well-formed value.
        Assert.Equal(f.Service.Database.AccountOfToken(query["api_token"]), query["uuid"]);

        // Without this the wait below would end at once on the login message still in the list.
        messages.Clear();
        view.LoadUrl(f.AccountHost + "/popup/checkout?api_token=" + Uri.EscapeDataString(query["api_token"])
            + "&game_versioncode=1&package=com.kxhost.demo&engine=kx&os_id=2&service_id=1&product_id=10001");
        await w.ClickAsync(view, "#buy-gems_large", "checkout");
        await w.World.StepUntilAsync(() => messages.Count > 0, "the payment message");
        // The message names the package whose button was clicked, not the product_id=10001 that
        // the checkout was opened with.
        Assert.Equal("kxweb://payment?product_id=gems_large", messages[0]);
        Assert.True(view.FramesShown > 0);
    }

    [ChromiumFact]
    public async Task A_wrong_password_stays_on_the_page_and_the_buttons_still_answer()
    {
        await using var f = new PublisherFixture();
        using var w = new WebViewWorld();
        var messages = new List<string>();
        var view = Open(messages, f.AccountHost + "/popup?service_id=1");
        // No password is typed before this click. The click on #error then doubles as the check
        // that the page shows its error.
        await w.ClickAsync(view, "#login");
        await w.ClickAsync(view, "#error");
        Assert.Empty(messages);
        await w.ClickAsync(view, "#playnow");
        await w.World.StepUntilAsync(() => messages.Count > 0, "the play-now message");
        Assert.Equal("kxweb://playnow", messages[0]);
    }

    [ChromiumFact]
    public async Task The_checkout_refuses_an_unknown_token()
    {
        await using var f = new PublisherFixture();
        using var w = new WebViewWorld();
        var view = Open([], f.AccountHost + "/popup/checkout?api_token=nope");
        // Clicking the notice first makes sure that the page is up before its text is read.
        await w.ClickAsync(view, "#notice");
        Assert.Contains("not valid", await view.Page!.Page.EvaluateExpressionAsync<string>("document.body.innerText"));
    }

    [ChromiumFact]
    public async Task The_demo_sign_in_page_gives_a_token_the_social_login_accepts_and_cancel_gives_none()
    {
        await using var f = new PublisherFixture();
        using var w = new WebViewWorld();
        var signIn = new IdentitySignIn("facebook", () => f.AccountHost);
        SignInResult? result = null;
        signIn.SignIn(r => result = r);
        // SignIn has created its view by the time it returns, so the view is looked up without
        // stepping the world first.
        var view = w.World.FindFirst<BrowserView>()!;
        await w.ClickAsync(view, "#continue");
        await w.World.StepUntilAsync(() => result is not null, "the sign-in");
        Assert.True(result!.Succeeded, result.Error);
        Assert.Equal(result.Token, signIn.Token);
        // Redeeming is the service's side of the exchange: the token leads back to the demo user's
        // display name.
        Assert.Equal("Demo Player", f.Service.Database.RedeemSignInToken("facebook", result.Token));
        // The first view must be gone before the second sign-in, or FindFirst below could return
        // the old one.
        await w.World.StepUntilAsync(() => w.World.FindFirst<BrowserView>() is null, "the view to close");

        // Cleared so that the wait for the cancellation can't be met by the first result.
        result = null;
        signIn.SignIn(r => result = r);
        await w.ClickAsync(w.World.FindFirst<BrowserView>()!, "#cancel");
        await w.World.StepUntilAsync(() => result is not null, "the cancellation");
        Assert.True(result!.Cancelled);
    }

    [Fact]
    public async Task A_missing_chromium_reaches_the_error_handler_and_the_frames_go_on()
    {
        using var w = new WebViewWorld();
        var errors = new List<string>();
        var view = new SceneObject("view").Add<BrowserView>();
        // A path inside the test's own folder where nothing was put, so the launch fails even on a
        // machine that has Chromium.
        view.ChromiumPath = Path.Combine(w.Folder, "no-chromium");
        view.Init(_ => { }, errors.Add);
        view.LoadUrl("http://127.0.0.1:1/");
        await w.World.StepUntilAsync(() => errors.Count > 0, "the error");
        Assert.Contains("Chromium was not found", errors[0]);
        // One more step after the error shows that a failed view doesn't throw into the frame
        // loop.
        w.World.Step();
        Assert.False(view.IsReady);
    }
}
