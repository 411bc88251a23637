/*
 * Takes the in-game review prompt through its two stages, request and launch, against the demo
 * review service. RequestReviewFlowAsync returns an info object, and LaunchReviewFlowAsync uses it
 * to show a prompt and finishes only when the prompt is answered. The tests therefore keep the
 * launch task unawaited, step the headless world so that the prompt appears, click it, and step on
 * until the task completes. The stars that reached the service, or the error code, are the result.
 */
using Kx.Services.Desktop.Review;
using Kx.Services.Desktop.Tests.DemoServices;

namespace Kx.Services.Desktop.Tests.Review;

[Collection(WorldCollection.Name)]
public sealed class ReviewClientTests : IDisposable
{
    private readonly RunningServices services = new();
    private readonly HeadlessWorld world = new();

    public void Dispose()
    {
        world.Dispose();
        services.Dispose();
    }

    private ReviewClient Client() => new(services.Url("reviewUrl"));

    /// <summary>
    /// Star4 and Submit send 4. NotNow needs no Submit and sends 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Star4", "Submit" }, 4)]
    [InlineData(new[] { "NotNow" }, 0)]
    public async Task The_prompt_sends_the_stars_chosen_or_not_now(string[] clicks, int stars)
    {
        var client = Client();
        var (error, info) = await client.RequestReviewFlowAsync();
        Assert.Equal(ReviewErrorCode.NoError, error);
        // Awaiting here would hang, since the clicks that finish the launch come later in this
        // same method.
        var launch = client.LaunchReviewFlowAsync(info);
        world.World.Step();
        foreach (var name in clicks)
        {
            world.Click(client.Prompt!.Find(name));
        }
        world.World.StepUntil(() => launch.IsCompleted);
        Assert.Equal(ReviewErrorCode.NoError, await launch);
        Assert.Equal([stars], services.Set.Review.Answers);
    }

    [Fact]
    public async Task Submit_does_nothing_before_a_star_is_chosen()
    {
        var client = Client();
        var (_, info) = await client.RequestReviewFlowAsync();
        var launch = client.LaunchReviewFlowAsync(info);
        world.World.Step();
        world.Click(client.Prompt!.Find("Submit"));
        // This step gives the click time to act, so an unfinished launch means it was ignored and
        // not merely still waiting.
        world.World.Step();
        Assert.False(launch.IsCompleted);
    }

    [Fact]
    public async Task Request_and_launch_failures_give_their_error_codes()
    {
        services.Set.Review.FailRequest = true;
        Assert.Equal(ReviewErrorCode.ErrorRequestingFlow, (await Client().RequestReviewFlowAsync()).Error);
        var offline = new ReviewClient("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/review");
        Assert.Equal(ReviewErrorCode.ErrorRequestingFlow, (await offline.RequestReviewFlowAsync()).Error);

        services.Set.Review.FailRequest = false;
        var client = Client();
        var (_, info) = await client.RequestReviewFlowAsync();
        // Set only after the request has succeeded, so the info is good and the failure falls on
        // the launch alone.
        services.Set.Review.FailLaunch = true;
        var launch = client.LaunchReviewFlowAsync(info);
        world.World.Step();
        world.Click(client.Prompt!.Find("NotNow"));
        world.World.StepUntil(() => launch.IsCompleted);
        Assert.Equal(ReviewErrorCode.ErrorLaunchingFlow, await launch);
        // Without an info object the call finishes though nobody steps the world or clicks.
        Assert.Equal(ReviewErrorCode.ErrorLaunchingFlow, await client.LaunchReviewFlowAsync(null));
    }
}
