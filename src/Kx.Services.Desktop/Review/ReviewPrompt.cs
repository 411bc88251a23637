using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Review;

/// <summary>
/// The in-window review prompt: five star buttons (1 to 5), "Submit" (once a star is chosen) and "Not now". Answers the stars chosen,
/// or 0 for "not now", then goes away.
/// </summary>
public sealed class ReviewPrompt
{
    public const int ScreenOrder = 30001;
    private static readonly Color Off = new(0.35f, 0.38f, 0.45f);
    private static readonly Color On = new(0.95f, 0.76f, 0.31f);

    private readonly SceneObject screen;
    private readonly Button[] stars = new Button[5];
    private readonly Button submit;
    private readonly TaskCompletionSource<int> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int chosen;

    /// <summary>Shows the prompt (main thread).</summary>
    public ReviewPrompt()
    {
        screen = ServiceUi.Screen("[review prompt]", ScreenOrder, new Color(0, 0, 0, 0.6f));
        var panel = ServiceUi.Panel(screen, "Panel", new Vector2(520, 300), Vector2.zero, new Color(0.12f, 0.15f, 0.22f)).sceneObject;
        ServiceUi.Label(panel, "Title", "Enjoying the game?", 30, new Vector2(480, 44), new Vector2(0, 100));
        ServiceUi.Label(panel, "Hint", "How many stars? Tap 1 to 5", 20, new Vector2(480, 30), new Vector2(0, 60));
        for (var i = 0; i < stars.Length; i++)
        {
            var count = i + 1;
            var label = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            stars[i] = ServiceUi.Button(panel, "Star" + count, label, new Vector2(64, 64), new Vector2(-160 + i * 80, -5), Off,
                () => Choose(count));
        }
        submit = ServiceUi.Button(panel, "Submit", "Submit", new Vector2(180, 52), new Vector2(100, -100), new Color(0.23f, 0.43f, 0.65f),
            () => Answer(chosen));
        submit.interactable = false;
        ServiceUi.Button(panel, "NotNow", "Not now", new Vector2(180, 52), new Vector2(-100, -100), new Color(0.35f, 0.35f, 0.35f),
            () => Answer(0));
    }

    /// <summary>The stars chosen (1 to 5), or 0 for "not now".</summary>
    public Task<int> Answered => answer.Task;

    /// <summary>A button of the prompt by name ("Star1".."Star5", "Submit", "NotNow"), for tests.</summary>
    public Button Find(string name) => screen.GetAllInChildren<Button>(includeInactive: true).Single(b => b.sceneObject.name == name);

    private void Choose(int count)
    {
        chosen = count;
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i].sceneObject.Get<Image>()!.color = i < count ? On : Off;
        }
        submit.interactable = true;
    }

    private void Answer(int value)
    {
        if (answer.TrySetResult(value))
        {
            screen.Destroy();
        }
    }
}
