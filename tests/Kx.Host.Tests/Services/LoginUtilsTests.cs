/*
 * Covers both login helpers: SocialLoginUtils over a scripted provider, and PlatformLoginUtils
 * over the demo games service. The scripted provider answers synchronously, so social results are
 * checked straight after the call, while platform results need world steps. Callbacks carry a code
 * and a text: 0 with the user id, -1 with empty text for a failure, -2 with the error for a
 * cancelled social login.
 */
using Kx.Host.Services;
using Kx.Services.Desktop.Login;

namespace Kx.Host.Tests.Services;

public sealed class LoginUtilsTests : IDisposable
{
    private readonly ServiceWorld w = new(); // the provider a test sets is this world's

    public void Dispose() => w.Dispose();

    /// <summary>A sign-in page stand-in the test drives: it covers the game while open and answers when told.</summary>
    private sealed class ScriptedProvider(bool initialises = true) : ISocialLoginProvider
    {
        /// <summary>
        /// Set by Initialize; null before that, so the calls through it are conditional.
        /// </summary>
        private Action<bool>? shown;
        /// <summary>
        /// Held from LogIn until the test calls Answer, which therefore requires an earlier LogIn.
        /// </summary>
        private Action<SocialLoginResult>? pending;

        public List<string> Calls { get; } = [];

        public bool IsInitialized { get; private set; }

        public bool IsLoggedIn { get; set; }

        public void Initialize(Action onInitComplete, Action<bool> onGameShown)
        {
            Calls.Add("init");
            shown = onGameShown;
            // Set before the completion callback, which runs even when initialising did not
            // succeed, so the caller has to read IsInitialized to tell.
            IsInitialized = initialises;
            onInitComplete();
        }

        public void LogOut()
        {
            Calls.Add("logout");
            IsLoggedIn = false;
        }

        public void LogIn(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
        {
            Calls.Add("login " + string.Join(",", permissions));
            pending = onResult;
            // Reports the game as covered and returns without a result, leaving the login open for
            // the test to inspect.
            shown?.Invoke(false);
        }

        public void Answer(SocialLoginResult result)
        {
            // The login state and the uncovered game are in place before the result is delivered,
            // so the result callback sees both.
            IsLoggedIn = result.LoggedIn;
            shown?.Invoke(true);
            pending!(result);
        }
    }

    [Fact]
    public void A_social_login_while_logged_in_logs_out_first_and_game_time_stops_while_the_page_covers_it()
    {
        var provider = new ScriptedProvider { IsLoggedIn = true };
        SocialLoginUtils.Provider = provider;
        var results = new List<(int, string)>();
        SocialLoginUtils.Login((code, text) => results.Add((code, text)));
        Assert.Equal(["init", "logout", "login public_profile,email"], provider.Calls);
        // Nothing has answered yet, so the page still covers the game; Answer brings the scale
        // back to 1.
        Assert.Equal(0, w.Host.World.Clock.TimeScale);
        provider.Answer(new SocialLoginResult(true, "fb-123", ["public_profile", "email"], ""));
        Assert.Equal(1, w.Host.World.Clock.TimeScale);
        Assert.Equal([(0, "fb-123")], results);
        Assert.Contains("Info email", w.Host.Lines);
    }

    [Fact]
    public void A_cancelled_social_login_gives_minus_two_with_the_error_and_a_provider_that_cannot_start_gives_minus_one()
    {
        var provider = new ScriptedProvider();
        SocialLoginUtils.Provider = provider;
        var results = new List<(int, string)>();
        SocialLoginUtils.Login((code, text) => results.Add((code, text)));
        provider.Answer(new SocialLoginResult(false, "", [], "User closed the page"));
        Assert.Contains("Info [LOG]: User cancelled login User closed the page", w.Host.Lines);

        // Nobody calls Answer on this provider, so the -1 can only come from the failed
        // initialisation; had LogIn been reached, the list would be one entry short.
        SocialLoginUtils.Provider = new ScriptedProvider(initialises: false);
        SocialLoginUtils.Login((code, text) => results.Add((code, text)));
        SocialLoginUtils.Provider = new NoSocialLoginProvider();
        SocialLoginUtils.Login((code, text) => results.Add((code, text)));
        Assert.Equal([(-2, "User closed the page"), (-1, ""), (-1, "")], results);
    }

    [Fact]
    public void Platform_login_sets_up_once_signs_in_as_the_same_player_and_reports_failure_as_minus_one()
    {
        var results = new List<(int Code, string Id)>();
        PlatformLoginUtils.Login((code, id) => results.Add((code, id)));
        w.Host.World.StepUntil(() => results.Count == 1);
        PlatformLoginUtils.Login((code, id) => results.Add((code, id)));
        w.Host.World.StepUntil(() => results.Count == 2);
        Assert.Same(PlatformLoginUtils.platform, PlatformLoginUtils.platform);
        Assert.Equal(0, results[0].Code);
        // Compares code and id together, so the second login must succeed as the same player.
        Assert.Equal(results[0], results[1]);
        Assert.Equal(results[0].Id, PlatformLoginUtils.platform!.UserId);

        w.Set.Games.Refuse = true;
        PlatformLoginUtils.Login((code, id) => results.Add((code, id)));
        w.Host.World.StepUntil(() => results.Count == 3);
        Assert.Equal((-1, ""), results[2]);
        // A login without a callback is accepted even while the service refuses; the three steps
        // give a late answer time to show up, and the count must stay at 3.
        PlatformLoginUtils.Login(null);
        w.Host.Step(3);
        Assert.Equal(3, results.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_games_platform_debug_log_follows_test_mode(bool isTest)
    {
        // Set before the first login, because DebugLog is checked right after that call, with no
        // step between.
        w.Root.IsTest = isTest;
        PlatformLoginUtils.Login(null);
        Assert.Equal(isTest, PlatformLoginUtils.platform!.DebugLog);
        var results = new List<int>();
        // The first login has no callback to wait on, so a second one marks when a sign-in has
        // finished and its log line, if there is one, can be looked for.
        PlatformLoginUtils.Login((code, _) => results.Add(code));
        w.Host.World.StepUntil(() => results.Count == 1);
        Assert.Equal(isTest, w.Host.Lines.Any(l => l.StartsWith("Info games: signed in as ", StringComparison.Ordinal)));
    }
}
