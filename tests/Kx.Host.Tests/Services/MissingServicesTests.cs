/*
 * Runs one Lua chunk per data row in a world built with HostServices.None and checks how the
 * wrapper it calls behaves without its service. The chunk leaves its answer in the Lua global
 * result, either directly or from a callback, and the test steps the world until that answer is
 * there. It then compares the answer, the single log line naming the missing service, and the
 * number of exceptions logged since the chunk began.
 */
using Kx.Engine.Platform;

namespace Kx.Host.Tests.Services;

/// <summary>
/// A world given no platform services (as the tools world and the cluster worker are): every wrapper the scripts make
/// says so in one line and reports failure through the scripts' callback where it has one, never success, never a
/// crash.
/// </summary>
public sealed class MissingServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so each chunk gets its own world and
    /// Lua environment, and result starts unset.
    /// </summary>
    private readonly HostFixture f = new(services: HostServices.None);

    public void Dispose() => f.Dispose();

    [Theory]
    // A chunk that sets the global result, the result, and the line that says what is missing.
    [InlineData("SocialLoginUtils.Login(function(c, t) result = string.format('%d|%s', c, t) end)",
        "-1|Social login: no social login service in this world", "Warning Social login: no social login service")]
    [InlineData("PlatformLoginUtils.Login(function(c, t) result = string.format('%d|%s', c, t) end)",
        "-1|Games login: no games-services account service in this world", "Warning Games login: no games-services")]
    [InlineData("local a = AdsUtils('key') "
        + "a.onFailed = function(c, t) result = string.format('%d|%s|%s', c, t, tostring(a:IsAvailable())) end a:Show()",
        "508|Show Fail - Rewarded ads: no rewarded-ad service in this world|false", "Warning Rewarded ads: no rewarded-ad service")]
    [InlineData("ReviewUtils():RequestReview(function(ok) result = tostring(ok) end)",
        "false", "Error Review: no review service in this world")]
    [InlineData("local r = RemoteConfigUtils(false, function() result = 'ready' end) local op = r:FetchDataAsync() "
        + "result = string.format('%d|%s|%s|%s|%s', r.dependencyStatus, tostring(r.Initialized), tostring(op.IsDone), "
        + "tostring(op.IsSucceeded), r:GetRemoteConfigStringValue('welcome_text', 'default'))",
        "3|false|true|false|default", "Warning Remote config: no remote config service in this world; the getters give")]
    [InlineData("result = '[' .. AttributionUtils('key', 'app', false):GetAttributionId() .. ']'",
        "[]", "Warning Attribution: no attribution service in this world")]
    [InlineData("AnalyticsEntry.LogEvent('opened') result = tostring(AnalyticsEntry.PendingCount)",
        "0", "Warning Analytics: no analytics service in this world")]
    [InlineData("kxHost.iapMgr.onInitializedComplete = function(c) result = tostring(c) end kxHost.iapMgr:InitPurchasing()",
        "0", "Warning Store: no store service in this world")]
    [InlineData("local t = kxHost.tavrinMgr t.onPurchaseCompleted = function(c, m) result = string.format('%d|%s', c, m) end "
        + "t:InitTavrinSdk(false) t:BuyProduct('10001')",
        "111|Publisher: no web view service in this world; the product page cannot be shown", "Warning Publisher: no web view")]
    public void A_wrapper_without_its_service_says_so_and_reports_failure(string chunk, string result, string said)
    {
        var env = f.AddRoot().luaMgr!.Env;
        f.Step();
        // Taken after the root's first step, so the comparison at the end covers only the chunk
        // and the frames after it.
        var failures = f.Count(LogLevel.Exception, "");
        env.DoString(chunk);
        // The test for string is why chunks wrap their values in tostring or string.format: a bare
        // number or boolean in result would never end the wait.
        f.World.StepUntil(() => env["result"] is string, "no answer");
        // Two more frames give a repeated log line or a late exception the chance to appear before
        // the checks below.
        f.Step(2);
        Assert.Equal(result, env["result"]);
        // One line is required even where a chunk touches the wrapper more than once, as the ads
        // row does with Show and then IsAvailable.
        Assert.Single(f.Lines, l => l.StartsWith(said, StringComparison.Ordinal));
        Assert.Equal(failures, f.Count(LogLevel.Exception, ""));
    }
}
