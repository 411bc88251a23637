/*
 * Drives AdsUtils and ReviewUtils through fakes, to reach failures that a normal service would not
 * produce on demand. The constructor gives the fixture factories that return the two fakes held in
 * fields, so a test can set or trigger a fault on the very instance the wrapper talks to. Ad
 * failures are raised by calling the fake; review failures come from replacing one of its
 * delegates before the request.
 */
using Kx.Host.Services;

namespace Kx.Host.Tests.Services;

/// <summary>
/// The ad and review wrappers over small fakes of their contracts: an ad network's own failure code, and a review
/// service that fails instead of answering a code.
/// </summary>
public sealed class AdsAndReviewFaultTests : IDisposable
{
    private readonly FakeAds ads = new();
    private readonly FakeReview review = new();
    private readonly HostFixture f;

    public AdsAndReviewFaultTests()
    {
        // Starts from a set without services and fills in only the two under test. Both factories
        // ignore their arguments and return the same instance each time.
        f = new HostFixture(services: HostServices.None with { RewardedAds = (_, _) => ads, Review = _ => review });
        f.AddRoot();
        f.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>An ad network the test drives: it opens the ad, then fails it with a code of its own.</summary>
    private sealed class FakeAds : IRewardedAds
    {
        public bool IsConfigured => true;

        public bool IsAvailable => false;

        public bool IsShowing { get; private set; }

        public event Action<RewardedAdEvent>? EventRaised;

        public event Action<int, string>? ShowFailed;

        public void Show() => IsShowing = true;

        /// <summary>
        /// Raises Opened first and clears IsShowing before ShowFailed, so a handler of the failure
        /// already sees the ad as closed. Without subscribers the events do nothing.
        /// </summary>
        public void OpenThenFail(int code, string description)
        {
            EventRaised?.Invoke(RewardedAdEvent.Opened);
            IsShowing = false;
            ShowFailed?.Invoke(code, description);
        }
    }

    /// <summary>A review service whose steps fail as the test sets.</summary>
    private sealed class FakeReview : IReviewService
    {
        /// <summary>
        /// Answers success with a flow unless a test replaces it, so each case has to set only the
        /// step that should fail.
        /// </summary>
        public Func<Task<(ReviewErrorCode, ReviewInfo?)>> Request { get; set; } =
            () => Task.FromResult<(ReviewErrorCode, ReviewInfo?)>((ReviewErrorCode.NoError, new ReviewInfo("flow-1")));

        public Func<Task<ReviewErrorCode>> Launch { get; set; } = () => Task.FromResult(ReviewErrorCode.NoError);

        /// <summary>
        /// The delegate is called without async or await, so one that throws does so straight into
        /// the caller, before there is a task. A faulted task, by contrast, shows its exception
        /// only when awaited.
        /// </summary>
        public Task<(ReviewErrorCode Error, ReviewInfo? Info)> RequestReviewFlowAsync() => Request();

        public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo? info) => Launch();
    }

    [Fact]
    public void An_ad_networks_own_failure_code_reaches_onFailed_unchanged_after_the_events_so_far()
    {
        var events = new List<int>();
        var failures = new List<(int, string)>();
        var wrapper = new AdsUtils("app-key") { onSuccess = events.Add, onFailed = (code, text) => failures.Add((code, text)) };
        wrapper.Show();
        ads.OpenThenFail(1023, "Show Fail - Placement capped");
        // Only the opening is reported through onSuccess; the failure goes to onFailed alone, with
        // the network's code 1023 and text as they were.
        Assert.Equal([(int)AdState.OPENING], events);
        Assert.Equal([(1023, "Show Fail - Placement capped")], failures);
    }

    [Theory]
    [InlineData("request fails", "Error ErrorRequestingFlow")]
    [InlineData("request throws at once", "Error ErrorRequestingFlow")]
    [InlineData("launch fails", "Error ErrorLaunchingFlow")]
    [InlineData("launch is cancelled", "Error ErrorLaunchingFlow")]
    public void A_review_step_that_fails_instead_of_answering_logs_that_steps_error_and_reports_false(string fault, string line)
    {
        // Two cases break the request and two break the launch. The launch cases keep the default
        // request, so the flow gets as far as the second step.
        switch (fault)
        {
            case "request fails":
                review.Request = () => Task.FromException<(ReviewErrorCode, ReviewInfo?)>(new HttpRequestException("reset"));
                break;
            case "request throws at once":
                review.Request = () => throw new InvalidOperationException("not bound to the store");
                break;
            case "launch fails":
                review.Launch = () => Task.FromException<ReviewErrorCode>(new InvalidOperationException("no window"));
                break;
            default:
                // FromCanceled accepts only a token that is already cancelled and throws for any
                // other.
                review.Launch = () => Task.FromCanceled<ReviewErrorCode>(new CancellationToken(canceled: true));
                break;
        }

        var results = new List<bool>();
        new ReviewUtils().RequestReview(results.Add);
        // Steps frames until the callback has run; if an exception escaped the wrapper instead, no
        // result would arrive and the wait would fail with this message.
        f.World.StepUntil(() => results.Count == 1, "the callback never came");
        Assert.Equal([false], results);
        // Compares the whole line, level included, and demands it exactly once.
        Assert.Single(f.Lines, l => l == line);
    }
}
