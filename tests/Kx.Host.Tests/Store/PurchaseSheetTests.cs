/*
 * Opens the purchase sheet in a StoreWorld and clicks it through the headless backend. The
 * constructor declares one product and steps until the store lists it, and xunit builds a new
 * instance per test, so every test starts with a ready store and no recorded purchases. OpenSheet
 * starts a purchase, Click answers or misses the sheet, and the outcome arrives in the purchases
 * list.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Store;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Store;

/// <summary>The purchase sheet, clicked with the headless pointer.</summary>
public sealed class PurchaseSheetTests : IDisposable
{
    private readonly StoreWorld w = new();
    private readonly List<(int Code, string Text)> purchases = new();

    public PurchaseSheetTests()
    {
        w.Iap.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        // Set before anything is bought, so that no outcome is missed.
        w.Iap.onPurchaseComplete = (code, text) => purchases.Add((code, text));
        w.Iap.InitPurchasing();
        w.World.StepUntil(() => w.Iap.Products is not null);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A frame passes between press and release so that they are seen as two events; the steps
    /// after it let the UI act on the click.
    /// </summary>
    private void Click(Vector2 at)
    {
        w.Backend.PointerDown(at);
        w.Backend.NextFrame();
        w.Backend.PointerUp(at);
        w.Step(4);
    }

    private static Vector2 Centre(Component c)
    {
        var r = c.Get<RectLayout>()!.ScreenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>
    /// The sheet appears only as the world steps, so two steps run before the search.
    /// </summary>
    private PurchaseSheet OpenSheet()
    {
        w.Iap.Purchase("gems_small");
        w.Step(2);
        return w.World.FindFirst<PurchaseSheet>() ?? throw new InvalidOperationException("no purchase sheet");
    }

    [Theory]
    [InlineData(PurchaseChoice.Buy, -1)]
    [InlineData(PurchaseChoice.Cancel, 4)]
    [InlineData(PurchaseChoice.DeclinePayment, 5)]
    public void Each_button_of_the_sheet_gives_its_outcome_and_closes_the_sheet(PurchaseChoice choice, int code)
    {
        var sheet = OpenSheet();
        Assert.Equal(("Pouch of gems", "$0.99", "100 gems for the arena shop."), (sheet.Question!.Title, sheet.Question.Price,
            sheet.Question.Description));
        var button = choice switch
        {
            PurchaseChoice.Buy => sheet.BuyButton!,
            PurchaseChoice.Cancel => sheet.CancelButton!,
            _ => sheet.DeclineButton!
        };
        Click(Centre(button));
        w.World.StepUntil(() => purchases.Count == 1);
        Assert.Equal((code, (PurchaseSheet?)null), (purchases[0].Code, w.World.FindFirst<PurchaseSheet>()));
    }

    [Fact]
    public void The_sheet_keeps_clicks_from_the_game_beneath_it()
    {
        var game = new SceneObject("Game");
        game.Add<Canvas>();
        var under = new SceneObject("Under");
        under.transform.SetParent(game.transform, false);
        // Anchors from zero to one with no size delta stretch the button over the whole canvas, so
        // the point clicked below lies on it and would count without the sheet.
        var layout = under.Add<RectLayout>();
        layout.anchorMin = Vector2.zero;
        layout.anchorMax = Vector2.one;
        layout.sizeDelta = Vector2.zero;
        under.Add<Image>();
        int clicks = 0;
        under.Add<Button>().onClick.AddListener(() => clicks++);
        OpenSheet();
        Click(new Vector2(40, 40)); // beside the panel, on the dimmed backdrop
        // The sheet is still open as well: a click on the backdrop is no answer.
        Assert.Equal((0, true), (clicks, w.World.FindFirst<PurchaseSheet>() is not null));
    }

    [Fact]
    public void A_second_purchase_while_the_sheet_asks_fails_and_leaves_the_first_one_asking()
    {
        OpenSheet();
        // A second store client, since the first one's purchase is still waiting for its answer.
        var listener = new IAPListener(new NoBridge());
        listener.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        listener.Initialize();
        w.World.StepUntil(() => listener.m_Controller is not null);
        string? error = null;
        listener.PurchaseProduct("gems_small", (_, e) => error = e);
        w.World.StepUntil(() => error is not null);
        Assert.Equal(("Unknown", true), (error, w.World.FindFirst<PurchaseSheet>() is not null));
    }

    /// <summary>
    /// Ignores the reports, as the test reads the outcome from PurchaseProduct's callback.
    /// </summary>
    private sealed class NoBridge : IPublisherPurchaseReports
    {
        public string? PackageName { get; set; }
        public void OnIapInitialized(int code) { }
        public void OnPurchasePendingSuccess(string packageName, string receipt, StoreProduct product) { }
    }
}
