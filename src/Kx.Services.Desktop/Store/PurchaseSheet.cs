using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// The purchase sheet in the game window: a canvas above every other (<see cref="SortingOrder"/>) that dims the
/// game and swallows its clicks, with the store's name, the product's title, description and price, and the
/// buttons Buy, Cancel and Decline payment. The first click answers; the sheet then removes itself.
/// </summary>
public sealed class PurchaseSheet : Behaviour
{
    /// <summary>Above every game canvas.</summary>
    public const int SortingOrder = 30000;

    private Action<PurchaseChoice>? answer;

    public PurchaseQuestion? Question { get; private set; }
    public Button? BuyButton { get; private set; }
    public Button? CancelButton { get; private set; }
    public Button? DeclineButton { get; private set; }

    /// <summary>Builds and shows the sheet for <paramref name="question"/>.</summary>
    public static PurchaseSheet Open(PurchaseQuestion question, Action<PurchaseChoice> answer)
    {
        var root = new SceneObject("[purchase sheet]");
        root.KeepAcrossScenes();
        root.Add<Canvas>().sortingOrder = SortingOrder;
        var sheet = root.Add<PurchaseSheet>();
        sheet.Question = question;
        sheet.answer = answer;
        sheet.Build(question);
        return sheet;
    }

    private void Build(PurchaseQuestion q)
    {
        // The dimmed backdrop is a ray-cast target, so clicks beside the panel do not reach the game.
        Child(sceneObject, "Backdrop", new Color(0, 0, 0, 0.6f), null);
        var panel = Child(sceneObject, "Panel", new Color(0.96f, 0.96f, 0.97f), l =>
        {
            l.anchorMin = l.anchorMax = new Vector2(0.5f, 0.5f);
            l.sizeDelta = new Vector2(560, 350);
        });
        panel.Get<Image>()!.cornerRadius = 14;
        Label(panel, "Store",
            StoreModuleNames.NameOf(q.Module) == StoreModuleNames.GooglePlay ? "Google Play (desktop)" : "App Store (desktop)",
            18, new Color(0.35f, 0.38f, 0.42f), 0, 40, 24);
        Label(panel, "Title", q.Title, 30, new Color(0.1f, 0.12f, 0.15f), 0, 82, 40);
        Label(panel, "Description", q.Description, 20, new Color(0.3f, 0.32f, 0.36f), 0, 134, 52);
        Label(panel, "Price", q.Price, 34, new Color(0.05f, 0.45f, 0.25f), 0, 196, 44);
        BuyButton = ButtonAt(panel, "Buy", "Buy", new Color(0.1f, 0.55f, 0.3f), -180, PurchaseChoice.Buy);
        CancelButton = ButtonAt(panel, "Cancel", "Cancel", new Color(0.45f, 0.47f, 0.5f), 0, PurchaseChoice.Cancel);
        DeclineButton = ButtonAt(panel, "Decline", "Decline payment", new Color(0.7f, 0.22f, 0.2f), 180, PurchaseChoice.DeclinePayment);
    }

    private static SceneObject Child(SceneObject parent, string name, Color color, Action<RectLayout>? place)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        var layout = o.Add<RectLayout>();
        layout.anchorMin = Vector2.zero;
        layout.anchorMax = Vector2.one;
        layout.sizeDelta = Vector2.zero;
        place?.Invoke(layout);
        o.Add<Image>().color = color;
        return o;
    }

    // A text across the panel, its top <paramref name="top"/> units below the panel's top.
    private static void Label(SceneObject panel, string name, string text, float size, Color color, float x, float top, float height)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(panel.transform, false);
        var l = o.Add<RectLayout>();
        l.anchorMin = new Vector2(0, 1);
        l.anchorMax = new Vector2(1, 1);
        l.pivot = new Vector2(0.5f, 1);
        l.sizeDelta = new Vector2(-40, height);
        l.anchoredPosition = new Vector2(x, -top);
        var t = o.Add<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
    }

    private Button ButtonAt(SceneObject panel, string name, string label, Color color, float x, PurchaseChoice choice)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(panel.transform, false);
        var l = o.Add<RectLayout>();
        l.anchorMin = new Vector2(0.5f, 0);
        l.anchorMax = new Vector2(0.5f, 0);
        l.pivot = new Vector2(0.5f, 0);
        l.sizeDelta = new Vector2(164, 52);
        l.anchoredPosition = new Vector2(x, 28);
        var image = o.Add<Image>();
        image.color = color;
        image.cornerRadius = 8;
        var button = o.Add<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => Choose(choice));
        var text = new SceneObject("Label");
        text.transform.SetParent(o.transform, false);
        var t = text.Add<Text>();
        t.text = label;
        t.fontSize = 22;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return button;
    }

    /// <summary>Answers with <paramref name="choice"/> (once) and removes the sheet.</summary>
    public void Choose(PurchaseChoice choice)
    {
        var a = answer;
        answer = null;
        if (a is null)
        {
            return;
        }

        sceneObject.Destroy();
        a(choice);
    }

    // A sheet removed without an answer (its world closing) counts as cancelled, so the purchase is not left hanging.
    protected override void OnDestroyed()
    {
        var a = answer;
        answer = null;
        a?.Invoke(PurchaseChoice.Cancel);
    }
}
