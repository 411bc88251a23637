using System.Diagnostics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Key = Kx.Engine.Platform.Key;

namespace Kx.Services.Desktop.WebView;

/// <summary>
/// The message a web view leaves in the window when its page cannot be shown (Chromium missing or ended, a page that
/// does not answer or crashed): a box in the middle of where the view was, above everything, that says why. It covers
/// only its own box, so the game goes on around it, and it lives apart from the view, so an owner that destroys the
/// failed view leaves it standing. Escape, a click on it, or <see cref="ShowFor"/> of real time closes it. One per world:
/// a new message replaces the one shown.
/// </summary>
public sealed class WebViewNotice : Behaviour
{
    /// <summary>Sorting order of the notice's canvas: above the web view.</summary>
    public const int CanvasOrder = BrowserView.CanvasOrder + 1;

    /// <summary>The line above every message.</summary>
    public const string Heading = "The web page could not be shown.";

    /// <summary>The line below every message.</summary>
    public const string Hint = "Press Escape or click here to close this message.";

    private const float MaxWidth = 640, Padding = 20, FontSize = 20, Edge = 2;

    private readonly Stopwatch shown = Stopwatch.StartNew();
    private RectLayout? box;
    private Text? label;
    private Rect area;

    /// <summary>Real time after which the notice closes by itself; 30 s unless changed.</summary>
    public TimeSpan ShowFor { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The reason shown (without the heading and the hint).</summary>
    public string Message { get; private set; } = "";

    /// <summary>The whole text in the box.</summary>
    public string Shown => label?.text ?? "";

    /// <summary>The notice shown in the running world, or null.</summary>
    public static WebViewNotice? Current => World.CurrentOrNull?.FindFirst<WebViewNotice>();

    /// <summary>Shows <paramref name="message"/> centred in <paramref name="where"/> (screen pixels), replacing any notice.</summary>
    public static WebViewNotice Show(string message, Rect where)
    {
        var notice = Current;
        if (notice is null)
        {
            var holder = new SceneObject("[webview notice]");
            holder.KeepAcrossScenes();
            notice = holder.Add<WebViewNotice>();
        }

        notice.Set(message, where);
        return notice;
    }

    /// <summary>Closes the notice.</summary>
    public void Close() => sceneObject.Destroy();

    protected override void OnCreate()
    {
        var canvas = sceneObject.Add<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        canvas.overrideSorting = true;
        var panel = new SceneObject("Notice");
        panel.transform.SetParent(transform, false);
        box = panel.Add<RectLayout>();
        var edge = panel.Add<Image>();
        edge.color = new Color(0.91f, 0.72f, 0.29f);
        edge.cornerRadius = 14;
        panel.Add<Button>().onClick.AddListener(Close);
        var inner = new SceneObject("NoticeBox");
        inner.transform.SetParent(panel.transform, false);
        var innerLayout = inner.Add<RectLayout>();
        innerLayout.anchorMin = new Vector2(0, 0);
        innerLayout.anchorMax = new Vector2(1, 1);
        innerLayout.sizeDelta = new Vector2(-2 * Edge, -2 * Edge);
        var background = inner.Add<Image>();
        background.color = new Color(0.1f, 0.14f, 0.2f);
        background.cornerRadius = 12;
        background.raycastTarget = false;
        var words = new SceneObject("NoticeText");
        words.transform.SetParent(inner.transform, false);
        var layout = words.Add<RectLayout>();
        layout.anchorMin = new Vector2(0, 0);
        layout.anchorMax = new Vector2(1, 1);
        layout.sizeDelta = new Vector2(-2 * Padding, -2 * Padding);
        label = words.Add<Text>();
        label.fontSize = FontSize;
        label.lineSpacing = 1.2f;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
    }

    private void Set(string message, Rect where)
    {
        Message = message;
        area = where;
        shown.Restart();
        label!.text = Heading + "\n\n" + message + "\n\n" + Hint;
        Arrange();
    }

    private void Arrange()
    {
        var display = World.Current.Display;
        var within = area.width >= 1 && area.height >= 1 ? area : new Rect(0, 0, display.Width, display.Height);
        float width = MathF.Max(200, MathF.Min(MaxWidth, within.width - 40));
        float inside = 2 * (Padding + Edge);
        float height = label!.PreferredSize(width - inside).y + inside + 2; // 2: rounding of line heights
        float x = within.x + ((within.width - width) / 2);
        float top = within.y + ((within.height - height) / 2);
        box!.SetRectInParent(x, top, width, height);
    }

    protected override void OnUpdate()
    {
        if (World.Current.Input.KeyDown(Key.Escape) || shown.Elapsed >= ShowFor)
        {
            Close();
            return;
        }

        Arrange(); // follows a resized window
    }
}
