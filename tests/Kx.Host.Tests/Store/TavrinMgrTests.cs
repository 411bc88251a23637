/*
 * Drives purchases through the store and the publisher bridge and checks the recorded results, the
 * credited products and the log. The recovery tests leave a transaction open with BuyAndDie,
 * restart the store on the same folder, clear the results and set the bridge up again before
 * stepping the world. Results are read by index, so where an answer takes frames to arrive the
 * test first waits for the count to reach it. The browser test clicks a real page with the help of
 * WaitForUrl and ClickAsync, while other tests call the parsing, serialising and logging helpers
 * directly.
 */
using System.Text.Json;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Host.Store;
using Kx.Services.Desktop.WebView;

namespace Kx.Host.Tests.Store;

/// <summary>The publisher purchase bridge on the real desktop store, against the demo publisher on loopback.</summary>
public sealed class TavrinMgrTests
{
    /// <summary>Buys through the store alone and "dies" before the publisher hears of it: the transaction stays open.</summary>
    private static void BuyAndDie(PublisherWorld w, string product)
    {
        // The callback sets this only for a non-null product with an empty error, so a refused
        // purchase leaves the wait unsatisfied instead of passing for an open transaction.
        bool bought = false;
        w.Bridge.iapListener!.PurchaseProduct(product, (p, e) => bought = p is not null && e == "");
        w.Store.World.StepUntil(() => bought);
    }

    [Fact]
    public async Task A_purchase_left_open_by_a_killed_run_comes_back_as_222_and_a_rebuy_credits_it_once()
    {
        using var w = new PublisherWorld(("store.answer", "buy"));
        await w.LogIn();
        BuyAndDie(w, "gems_small");
        // The restart replaces the world, but the results list belongs to w and outlives it.
        // Clearing the list makes index 0 the redelivered purchase.
        w.Store.Restart();
        w.Results.Clear();
        w.SetUpBridge();
        w.StepUntilResults(1);
        var (code, message, receipt, name) = w.Results[0];
        Assert.Equal((222, "Purchase Pending Success", "gems_small"), (code, message, name));
        Assert.Equal("gems_small", JsonDocument.Parse(receipt).RootElement.GetProperty("definition").GetProperty("id").GetString());

        w.Bridge.ReBuyPendingProduct("10001", "gems_small");
        w.StepUntilResults(2);
        // The whole receipt string is compared, so the transfer must hand back exactly the receipt
        // that came with the 222 result.
        Assert.Equal((1, "Success", receipt, "gems_small"), w.Results[1]);
        w.Bridge.ReBuyPendingProduct("10001", "gems_small"); // a second transfer of the same order
        w.StepUntilResults(3);
        // The repeated transfer is still answered with 1, yet the credited list keeps a single
        // entry: success here means the order is settled, not that it was credited again.
        Assert.Equal(1, w.Results[2].Code);
        Assert.Equal(["gems_small"], w.Credited);

        // Confirming closes the transaction. Without this call the next restart would deliver it
        // again with 222, as the first one did.
        w.Bridge.ConfirmPendingPurchase("gems_small");
        w.Store.Restart();
        w.Results.Clear();
        w.SetUpBridge();
        // An absence cannot be waited for, so ten frames are stepped to give a redelivery time to
        // show up.
        w.Store.Step(10);
        Assert.Empty(w.Results); // confirmed: never delivered again
    }

    [Fact]
    public async Task A_receipt_signed_wrongly_is_refused_by_the_publisher_with_failure_and_credits_nothing()
    {
        using var w = new PublisherWorld(("store.answer", "buy"), ("store.signature", "broken"));
        await w.LogIn();
        BuyAndDie(w, "gems_large");
        w.Store.Restart();
        w.Results.Clear();
        w.SetUpBridge();
        // The store itself still completes and redelivers a purchase with a broken signature; the
        // refusal comes only with the transfer below.
        w.StepUntilResults(1);
        w.Bridge.ReBuyPendingProduct("10001", "gems_large");
        w.StepUntilResults(2);
        // The message and product name tell a publisher's refusal from the 111 with empty fields
        // that a product with no pending purchase gets.
        Assert.Equal((111, "Failure", "gems_large"), (w.Results[1].Code, w.Results[1].Message, w.Results[1].Name));
        Assert.Empty(w.Credited);
    }

    [Fact]
    public void A_rebuy_of_a_product_that_is_not_pending_reports_111_with_nothing()
    {
        using var w = new PublisherWorld(("store.answer", "buy"));
        w.Bridge.ReBuyPendingProduct("10001", "gems_small");
        // No frame is stepped before the results are read, so both calls have to report before
        // they return.
        Assert.Equal([(111, "", "", "")], w.Results);
        w.Bridge.IapInitFailed();
        Assert.Equal((111, "", "", ""), w.Results[1]);
    }

    /// <summary>
    /// The rows fail one level deeper each time: the receipt is not JSON, then its Payload is not,
    /// then the json text inside a well-formed Payload is not. The last two share one message.
    /// </summary>
    [Theory]
    [InlineData("not json", "Receipt invalid")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"no json\"}", "Payload data invalid")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{\\\"json\\\":\\\"{bad\\\"}\"}", "Payload data invalid")]
    public void A_receipt_that_does_not_parse_fails_before_the_publisher_is_asked(string receipt, string failure)
    {
        using var w = new PublisherWorld(("store.answer", "buy"));
        var product = new StoreProduct(new StoreProductDefinition("gems_small", "kx_gems_small", StoreProductType.Consumable),
            new StoreProductMetadata("$0.99", "Pouch", "", "USD", 0.99m), true)
        { transactionID = "t", receipt = receipt };
        IAPResponse? got = null;
        PXSDK.Instance!.SendPurchaseSuccessToTavrin(product, "", new GameUserData(), r => got = r);
        // The callback has to run inside the call, since no frame is stepped. The response carries
        // an empty receipt rather than echoing the one that failed.
        Assert.Equal((IAPResponseCode.FAILED, failure, ""), (got!.ErrorCode, got.Message, got.Receipt));
    }

    [Fact]
    public void The_player_record_names_the_store_product_and_keeps_its_keys_in_order()
    {
        // The role id of 9,000,000,000 does not fit in 32 bits, so a narrower field would show up
        // in the JSON. Clone puts its argument in ProductId, which is then overwritten with the
        // store's name.
        var data = new GameUserData(5, 9_000_000_000, 3, "acc") { Platform = "Android" }.Clone("10001");
        Assert.Equal("10001", data.ProductId);
        data.ProductId = "gems_small";
        Assert.Equal("{\"level\":5,\"platform\":\"Android\",\"role_id\":9000000000,\"server_id\":3,\"product_id\":\"gems_small\","
            + "\"account_id\":\"acc\"}", Json.ToJson(data));
    }

    /// <summary>
    /// The comparison is strict: 100001 gives 1, but 100000 comes back whole instead of becoming 0.
    /// </summary>
    [Theory]
    [InlineData(100005, 5)]
    [InlineData(100001, 1)]
    [InlineData(100000, 100000)]
    [InlineData(42, 42)]
    public void The_version_code_drops_100000_only_above_it(int raw, int expected) => Assert.Equal(expected, PXSDK.VersionCodeOf(raw));

    [Fact]
    public void The_transfer_address_is_logged_in_pieces_of_700()
    {
        var address = new string('a', 1500);
        var lines = SDKWebviewController.LogPieces(address);
        // 1500 characters split into 700, 700 and 100. Full pieces are labelled 1 and the
        // remainder 2, which is why a short address alone is labelled 2. The label is 29
        // characters long, hence the slices.
        Assert.Equal(["DoPurchaseIAPSuccess uri 1 : ", "DoPurchaseIAPSuccess uri 1 : ", "DoPurchaseIAPSuccess uri 2 : "],
            lines.Select(l => l[..29]));
        Assert.Equal(address, string.Concat(lines.Select(l => l[29..])));
        Assert.Equal(["DoPurchaseIAPSuccess uri 2 : short"], SDKWebviewController.LogPieces("short"));
    }

    [ChromiumTheory]
    [InlineData("buy")]
    [InlineData("cancel")]
    public async Task Buying_goes_from_the_product_page_through_the_store_to_the_publisher(string answer)
    {
        using var w = new PublisherWorld(("store.answer", answer));
        await w.LogIn();
        // This is static and could hold a value from an earlier test, so it is reset for the null
        // check after the purchase to mean something.
        TavrinMgr.packageName = null;
        w.Bridge.BuyProduct("10001");
        var web = SDKWebviewController.Instance!;
        w.Store.World.StepUntil(() => web.WebView is { IsReady: true });
        var view = (BrowserView)web.WebView!;
        Assert.Contains("/popup/checkout?api_token=", await WaitForUrl(w, view));
        await ClickAsync(w, view, "#buy-gems_small");
        w.StepUntilResults(1);
        Assert.Null(web.WebView);
        var (code, message, receipt, name) = w.Results[0];
        if (answer == "buy")
        {
            Assert.Equal((1, "Success", "gems_small"), (code, message, name));
            Assert.True(JsonDocument.Parse(receipt).RootElement.GetProperty("hasReceipt").GetBoolean());
            Assert.Equal(["gems_small"], w.Credited);
            Assert.Null(TavrinMgr.packageName);
            w.Bridge.ConfirmPendingPurchase("gems_small");
            w.Store.Restart();
            w.Results.Clear();
            w.SetUpBridge();
            w.Store.Step(10);
            Assert.Empty(w.Results);
        }
        else
        {
            // A cancelled purchase reports nothing but the code; the reason is found only in the
            // log.
            Assert.Equal((111, "", "", ""), (code, message, receipt, name));
            Assert.Contains(w.Store.Lines, l => l.Contains("Purchase Failed msg: UserCancelled", StringComparison.Ordinal));
            Assert.Empty(w.Credited);
        }

        Assert.DoesNotContain(w.Store.Lines, l => l.Contains(UserStorageInfo.GetAPIKey(), StringComparison.Ordinal));
    }

    private static async Task<string> WaitForUrl(PublisherWorld w, BrowserView view)
    {
        // The address is returned only once it starts with http, so a blank starting page is not
        // taken for the checkout.
        await w.Store.World.StepUntilAsync(() => view.Url.StartsWith("http", StringComparison.Ordinal), "the page to load");
        return view.Url;
    }

    private static async Task ClickAsync(PublisherWorld w, BrowserView view, string selector)
    {
        PuppeteerSharp.BoundingBox? box = null;
        await w.Store.World.StepUntilAsync(async () =>
        {
            try
            {
                var element = await view.Page!.Page.QuerySelectorAsync(selector);
                box = element is null ? null : await element.BoundingBoxAsync();
            }
            catch (PuppeteerSharp.PuppeteerException)
            {
                // the page is being replaced
            }
            // A failed query leaves the box null, because an earlier non-null box would already
            // have ended the wait, so the next poll tries again. An element without a visible box
            // is retried the same way.
            return box is not null;
        }, selector);

        var backend = (Kx.Engine.Backends.HeadlessBackend)w.Store.World.Backend;
        // The box is relative to the page, so the view's screen position is added to its centre: a
        // box at 10 and 40 wide in a view at 100 is clicked at 100 + 10 + 20 = 130.
        var at = new Vector2(view.ScreenRect.x + (float)(box!.X + (box.Width / 2)), view.ScreenRect.y + (float)(box.Y + (box.Height / 2)));
        backend.PointerDown(at);
        // Moving to the next frame keeps the press and the release from landing in the same input
        // frame.
        backend.NextFrame();
        backend.PointerUp(at);
        w.Store.Step(2);
    }
}
