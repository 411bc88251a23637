/*
 * Drives AttributionUtils, from C# and from Lua, against the demo attribution service and checks
 * what that service recorded. Results arrive later than the calls, so the tests await Started and
 * step the world until a token or event shows up in w.Set.Attribution. A table from a script is
 * either turned into text values or refused with an error, and then no event is recorded.
 */
using Kx.Host.Services;

namespace Kx.Host.Tests.Services;

public sealed class AttributionUtilsTests : IDisposable
{
    private readonly ServiceWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public async Task The_wrapper_announces_the_install_anonymously_in_debug_and_hands_over_the_messaging_token()
    {
        var attribution = new AttributionUtils("dev-key-SECRET", "com.kx.demo", isDebugMode: true);
        await attribution.Started;
        // The token arrives through world steps, so the world is stepped until the service holds
        // it; awaiting TokenSent alone would not step it.
        w.Host.World.StepUntil(() => w.Set.Attribution.UninstallToken(attribution.GetAttributionId()) is not null);
        await attribution.TokenSent;
        attribution.TrackingEvent("level_up", new Dictionary<string, string> { ["level"] = "5" });
        attribution.TrackingEvent("no_values", null);
        w.Host.World.StepUntil(() => w.Set.Attribution.Events.Count == 2);
        // Checked before the second wrapper is built below, which could add an install of its own.
        var install = Assert.Single(w.Set.Attribution.Installs);
        Assert.True(install.Anonymous);
        Assert.Equal(attribution.GetAttributionId(), new AttributionUtils("k", "a", false).GetAttributionId());
        Assert.Equal("5", w.Set.Attribution.Events[0].Values["level"]);
        Assert.DoesNotContain(w.Host.Lines, l => l.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_event_with_values_sent_from_a_script_arrives_with_those_values()
    {
        var attribution = new AttributionUtils("dev-key", "com.kx.demo", isDebugMode: true);
        await attribution.Started;
        var env = w.Root.luaMgr!.Env;
        env["attribution"] = attribution;
        env.DoString("attribution:TrackingEvent('level_up', { level = 5, hero = 'aria', score = 1.5 })", "chunk");
        w.Host.World.StepUntil(() => w.Set.Attribution.Events.Count == 1);
        var values = w.Set.Attribution.Events[0].Values;
        // Lua gives table entries in no fixed order, so the pairs are sorted by key; the numbers 5
        // and 1.5 arrive as text.
        Assert.Equal([("hero", "aria"), ("level", "5"), ("score", "1.5")], values.Select(v => (v.Key, v.Value)).Order().ToArray());
    }

    [Theory]
    [InlineData("{ [1] = 'x' }", "its key is the number 1")]
    [InlineData("{ level = {} }", "its ['level'] is a ScriptTable")]
    [InlineData("{ ok = true }", "its ['ok'] is true")]
    [InlineData("(function() local t = {} for i = 1, 10001 do t['k' .. i] = 'v' end return t end)()", "more than 10,000 entries")]
    [InlineData("'level=5'", "expects table of string to string")]
    public void A_table_that_is_not_text_to_text_is_refused_naming_the_member_and_the_key(string table, string reason)
    {
        var attribution = new AttributionUtils("dev-key", "com.kx.demo", isDebugMode: true);
        var env = w.Root.luaMgr!.Env;
        env["attribution"] = attribution;
        // The method is fetched with a dot, so the object is passed explicitly; 'e' is then
        // argument 1 and the table argument 2, as the message counts them.
        var chunk = $"local ok, err = pcall(attribution.TrackingEvent, attribution, 'e', {table}) return tostring(err)";
        var result = env.DoString(chunk, "chunk");
        var error = (string)result[0]!;
        Assert.Contains("AttributionUtils.TrackingEvent: argument 2", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(w.Set.Attribution.Events);
    }
}
