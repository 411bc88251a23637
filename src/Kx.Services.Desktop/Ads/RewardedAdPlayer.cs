using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Ads;

/// <summary>
/// Shows rewarded ads over the game in the window: a short animated clip with a countdown, then the reward and a
/// close button. Reports, on the main thread, opened, started, ended, rewarded and closed in that order; show
/// failures with a code and description; and availability changes of the inventory (asked every
/// <see cref="PollSeconds"/> seconds of real time, and after each ad). The clip runs on real time, so it plays while
/// the game's time stands still.
/// </summary>
public sealed class RewardedAdPlayer : Behaviour, IRewardedAds
{
    /// <summary>Seconds of real time between two inventory checks.</summary>
    public const double PollSeconds = 2;
    /// <summary>Drawn above every game canvas.</summary>
    public const int ScreenOrder = 30000;

    private RewardedAdClient? client;
    private Task<bool>? poll;
    private double sincePoll = PollSeconds;
    private bool? available;
    private Task<(RewardedAd? Ad, AdShowFailure? Failure)>? request;
    private RewardedAd? ad;
    private SceneObject? screen;
    private Image? clip;
    private RectLayout? ball;
    private Text? countdown;
    private Button? close;
    private double remaining;
    private double playing;
    private bool started;
    private bool ended;

    /// <summary>Every event, in the order it happened.</summary>
    public event Action<RewardedAdEvent>? EventRaised;

    /// <summary>A show that failed: code and description.</summary>
    public event Action<int, string>? ShowFailed;

    /// <summary>Creates the player on a hidden object kept across scenes.</summary>
    public static RewardedAdPlayer Create(RewardedAdClient client)
    {
        var o = new SceneObject("[rewarded ads]");
        o.KeepAcrossScenes();
        var player = o.Add<RewardedAdPlayer>();
        player.client = client;
        return player;
    }

    /// <summary>The client has an ad service address and an application key.</summary>
    public bool IsConfigured => client?.IsConfigured == true;

    /// <summary>True while an ad is requested or on screen.</summary>
    public bool IsShowing => request is not null || screen is not null;

    /// <summary>A rewarded ad can be shown now: the inventory had one at the last check and none is showing.</summary>
    public bool IsAvailable => available == true && !IsShowing;

    /// <summary>The close button, once the clip has ended (tests and the window test click it).</summary>
    public Button? CloseButton => ended ? close : null;

    /// <summary>Requests an ad and shows it; a failure is reported through <see cref="ShowFailed"/> in a later frame.</summary>
    public void Show()
    {
        if (IsShowing)
        {
            var failure = new AdShowFailure(AdShowFailure.AlreadyShowing, "Show Fail - An ad is already showing");
            StartRoutine(Later(() => ShowFailed?.Invoke(failure.Code, failure.Description)));
            return;
        }
        request = client!.RequestAsync();
    }

    private static System.Collections.IEnumerator Later(Action action)
    {
        yield return null;
        action();
    }

    protected override void OnUpdate()
    {
        var dt = World.Current.Clock.UnscaledDeltaTime;
        Poll(dt);
        if (request is { IsCompleted: true } done)
        {
            request = null;
            var (shown, failure) = done.IsCompletedSuccessfully ? done.Result
                : (null, new AdShowFailure(AdShowFailure.NoConnection, "Show Fail - No internet connection"));
            if (shown is null)
            {
                ShowFailed?.Invoke(failure!.Code, failure.Description);
            }
            else
            {
                Open(shown);
            }
            return;
        }
        if (screen is null)
        {
            return;
        }
        if (!started)
        {
            started = true;
            Raise(RewardedAdEvent.Started);
            return;
        }
        playing += dt;
        Animate();
        if (ended)
        {
            return;
        }
        remaining -= dt;
        if (remaining > 0)
        {
            countdown!.text = "Reward in " + Math.Ceiling(remaining) + " s";
            return;
        }
        ended = true;
        countdown!.text = "Reward granted: " + ad!.Reward;
        close!.sceneObject.SetActive(true);
        Raise(RewardedAdEvent.Ended);
        Raise(RewardedAdEvent.Rewarded);
        _ = client!.ReportRewardAsync(ad);
    }

    private void Poll(double dt)
    {
        if (poll is { IsCompleted: true } answered)
        {
            poll = null;
            var now = answered.IsCompletedSuccessfully && answered.Result;
            if (available != now)
            {
                available = now;
                Raise(now ? RewardedAdEvent.Available : RewardedAdEvent.Unavailable);
            }
        }
        sincePoll += dt;
        if (poll is null && sincePoll >= PollSeconds)
        {
            sincePoll = 0;
            poll = client!.IsAvailableAsync();
        }
    }

    private void Open(RewardedAd shown)
    {
        ad = shown;
        remaining = shown.Seconds;
        playing = 0;
        started = false;
        ended = false;
        screen = ServiceUi.Screen("[rewarded ad]", ScreenOrder, new Color(0, 0, 0, 0.88f));
        clip = ServiceUi.Panel(screen, "Clip", new Vector2(720, 405), new Vector2(0, 20), new Color(0.2f, 0.3f, 0.6f));
        ball = ServiceUi.Panel(clip.sceneObject, "Ball", new Vector2(72, 72), Vector2.zero, new Color(0.95f, 0.76f, 0.31f))
            .sceneObject.Get<RectLayout>();
        ball!.sceneObject.Get<Image>()!.cornerRadius = 36;
        ServiceUi.Label(clip.sceneObject, "Title", "Demo ad: watch to the end for " + shown.Reward, 26, new Vector2(680, 40),
            new Vector2(0, 160));
        ServiceUi.Label(screen, "Sponsored", "Sponsored · rewarded video", 18, new Vector2(400, 30), new Vector2(-200, 255));
        countdown = ServiceUi.Label(screen, "Countdown", "Reward in " + shown.Seconds + " s", 28, new Vector2(720, 44),
            new Vector2(0, -220));
        close = ServiceUi.Button(screen, "Close", "Close ×", new Vector2(160, 48), new Vector2(280, 258), new Color(0.8f, 0.25f, 0.25f),
            Close);
        close.sceneObject.SetActive(false);
        Raise(RewardedAdEvent.Opened);
    }

    private void Animate()
    {
        var t = (float)playing;
        clip!.color = Color.Lerp(new Color(0.2f, 0.3f, 0.6f), new Color(0.55f, 0.2f, 0.5f), 0.5f + 0.5f * MathF.Sin(t * 1.7f));
        ball!.anchoredPosition = new Vector2(280 * MathF.Sin(t * 2.3f), 110 * MathF.Cos(t * 3.1f));
    }

    private void Close()
    {
        if (!ended || screen is null)
        {
            return;
        }
        screen.Destroy();
        screen = null;
        ad = null;
        sincePoll = PollSeconds;
        Raise(RewardedAdEvent.Closed);
    }

    private void Raise(RewardedAdEvent e) => EventRaised?.Invoke(e);

    protected override void OnQuit() => screen?.Destroy();
}
