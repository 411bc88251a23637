/*
 * Checks that PlatformLoginUtils.Login turns each unusable sign-in answer into one callback with
 * code -1 and empty text. The fake account is installed through HostServices before the root is
 * added, and a test replaces its Answer before logging in. The world is then stepped until the
 * callback has run.
 */
using Kx.Host.Services;

namespace Kx.Host.Tests.Services;

/// <summary>The games-services login over a small fake of its contract: answers the desktop service never gives.</summary>
public sealed class LoginFaultTests : IDisposable
{
    private readonly FakeAccount account = new();
    private readonly HostFixture f;

    public LoginFaultTests()
    {
        f = new HostFixture(services: HostServices.None with { GamesAccount = _ => account });
        f.AddRoot();
        f.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>An account whose sign-in answers what the test sets.</summary>
    private sealed class FakeAccount : IGamesAccount
    {
        /// <summary>
        /// Succeeds by default but leaves UserId empty, so IsAuthenticated stays false even after a
        /// successful answer.
        /// </summary>
        public Func<Task<bool>> Answer { get; set; } = () => Task.FromResult(true);

        public bool DebugLog { get; set; }

        public bool IsAuthenticated => UserId.Length > 0;

        public string UserId { get; set; } = "";

        public Task<bool> AuthenticateAsync() => Answer();

        public void SignOut() => UserId = "";
    }

    [Theory]
    [InlineData("success without a player id")]
    [InlineData("a failed task")]
    [InlineData("a cancelled task")]
    public void A_sign_in_the_game_cannot_use_reports_minus_one_with_empty_text(string answer)
    {
        // FromCanceled accepts only a token that is already cancelled, hence the one built in that
        // state; the last arm serves the "a cancelled task" row.
        account.Answer = answer switch
        {
            "success without a player id" => () => Task.FromResult(true),
            "a failed task" => () => Task.FromException<bool>(new HttpRequestException("reset")),
            _ => () => Task.FromCanceled<bool>(new CancellationToken(canceled: true)),
        };
        var results = new List<(int, string)>();
        PlatformLoginUtils.Login((code, id) => results.Add((code, id)));
        f.World.StepUntil(() => results.Count == 1);
        Assert.Equal((-1, ""), results[0]);
    }
}
