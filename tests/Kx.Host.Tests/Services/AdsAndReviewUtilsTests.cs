/*
 * Runs the ad and review wrappers over the desktop services, with a ServiceWorld whose Set lets a
 * test choose how the services answer. A test sets that behaviour, calls the wrapper, then steps
 * the world until a callback or a piece of interface appears, because answers arrive over later
 * frames. Where a player would act, the test reaches through the wrapper to the desktop service
 * and invokes the button itself.
 */
using Kx.Host.Services;
using Kx.Services.Desktop.Ads;
using Kx.Services.Desktop.Review;

namespace Kx.Host.Tests.Services;

public sealed class AdsAndReviewUtilsTests : IDisposable
{
    private readonly ServiceWorld w = new();

    public void Dispose() => w.Dispose();

    // The desktop services behind the wrappers, for what only they have (the ad's close button, the prompt).
    private static RewardedAdPlayer Player(AdsUtils ads) => (RewardedAdPlayer)ads.Player!;

    private static ReviewClient Manager(ReviewUtils review) => (ReviewClient)review.Manager!;

    [Fact]
    public void A_watched_ad_gives_the_codes_available_opened_started_ended_rewarded_closed()
    {
        w.Set.Ads.Seconds = 1;
        var codes = new List<int>();
        var ads = new AdsUtils("demo-app-key") { onSuccess = codes.Add };
        // The ad becomes available only after some frames, and showing it earlier would lead to a
        // failure instead of the sequence under test.
        w.Host.World.StepUntil(ads.IsAvailable);
        ads.Show();
        // The close button does not exist from the start, so the test waits for it before it can
        // click.
        w.Host.World.StepUntil(() => Player(ads).CloseButton is not null);
        Player(ads).CloseButton!.onClick.Invoke();
        // The order is that of arrival, not of the numbers: the reward, 4, comes before the close,
        // 3.
        Assert.Equal([(int)AdState.CHANGE_ENABLE, 0, 1, 2, 4, 3], codes);
        w.Set.Ads.Available = false;
        w.Host.World.StepUntil(() => codes.Contains((int)AdState.CHANGE_DISABLE));
    }

    [Fact]
    public void A_show_failure_reaches_onFailed_with_code_and_description_and_the_default_callbacks_are_harmless()
    {
        w.Set.Ads.Available = false;
        var failures = new List<(int, string)>();
        var ads = new AdsUtils("demo-app-key");
        ads.Show();
        // The first Show runs with the default callbacks and must be over before onFailed is set;
        // otherwise its failure could be counted as that of the second Show.
        w.Host.World.StepUntil(() => !Player(ads).IsShowing);
        ads.onFailed = (code, text) => failures.Add((code, text));
        ads.Show();
        w.Host.World.StepUntil(() => failures.Count == 1);
        Assert.Equal((509, "Show Fail - No ads to show"), failures[0]);
        Assert.False(ads.IsAvailable());
    }

    [Fact]
    public void An_ad_wrapper_without_a_service_says_so_and_every_show_fails()
    {
        // Set before the wrapper is created, so that the wrapper starts without a service. The
        // code is then 508, unlike the 509 for a working service that has no ad.
        w.Host.World.App.SetSetting("adsUrl", "");
        var failures = new List<int>();
        var ads = new AdsUtils("demo-app-key") { onFailed = (code, _) => failures.Add(code) };
        ads.Show();
        w.Host.World.StepUntil(() => failures.Count == 1);
        Assert.Equal(508, failures[0]);
        Assert.Contains(w.Host.Lines, l => l.StartsWith("Warning Rewarded ads: integration incomplete", StringComparison.Ordinal));
    }

    [Fact]
    public void A_review_answered_in_the_prompt_reports_true()
    {
        var results = new List<bool>();
        var review = new ReviewUtils();
        review.RequestReview(results.Add);
        w.Host.World.StepUntil(() => Manager(review).Prompt is not null);
        Manager(review).Prompt!.Find("Star5").onClick.Invoke();
        // The star only selects the rating; Submit sends it. The service must then have recorded a
        // single answer, 5.
        Manager(review).Prompt!.Find("Submit").onClick.Invoke();
        w.Host.World.StepUntil(() => results.Count == 1);
        Assert.Equal([true], results);
        Assert.Equal([5], w.Set.Review.Answers);
    }

    [Theory]
    [InlineData(true, false, "Error ErrorRequestingFlow")]
    [InlineData(false, true, "Error ErrorLaunchingFlow")]
    public void A_review_error_logs_its_code_name_and_reports_false(bool failRequest, bool failLaunch, string line)
    {
        w.Set.Review.FailRequest = failRequest;
        w.Set.Review.FailLaunch = failLaunch;
        var results = new List<bool>();
        var review = new ReviewUtils();
        review.RequestReview(results.Add);
        // Either ending is allowed: a failed request may report false without opening a prompt,
        // while a failing launch may open one first. The prompt, if there is one, is dismissed on
        // the next line so that the callback can come.
        w.Host.World.StepUntil(() => results.Count == 1 || Manager(review).Prompt is not null);
        Manager(review).Prompt?.Find("NotNow").onClick.Invoke();
        w.Host.World.StepUntil(() => results.Count == 1);
        Assert.Equal([false], results);
        Assert.Single(w.Host.Lines, l => l == line);
    }

    [Fact]
    public void The_store_review_page_is_not_offered()
    {
        Assert.False(RateNative.RequestStoreReview());
    }
}
