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
        Assert.True(w.Host.StepUntil(() => w.Set.Attribution.UninstallToken(attribution.GetAttributionId()) is not null));
        await attribution.TokenSent;
        attribution.TrackingEvent("level_up", new Dictionary<string, string> { ["level"] = "5" });
        attribution.TrackingEvent("no_values", null);
        Assert.True(w.Host.StepUntil(() => w.Set.Attribution.Events.Count == 2));
        var install = Assert.Single(w.Set.Attribution.Installs);
        Assert.True(install.Anonymous);
        Assert.Equal(attribution.GetAttributionId(), new AttributionUtils("k", "a", false).GetAttributionId());
        Assert.Equal("5", w.Set.Attribution.Events[0].Values["level"]);
        Assert.DoesNotContain(w.Host.Lines, l => l.Contains("SECRET", StringComparison.Ordinal));
    }
}
