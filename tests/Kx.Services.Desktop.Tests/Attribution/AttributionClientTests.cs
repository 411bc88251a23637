/*
 * Runs AttributionClient and MessagingClient against the demo attribution service, then checks
 * what the service stored and what was logged. Both clients write to one log list, so the search
 * for secrets covers both.
 */
using Kx.Services.Desktop.Attribution;
using Kx.Services.Desktop.Tests.DemoServices;

namespace Kx.Services.Desktop.Tests.Attribution;

public sealed class AttributionClientTests : IDisposable
{
    private readonly RunningServices services = new();
    private readonly List<string> log = [];

    public void Dispose() => services.Dispose();

    /// <summary>
    /// DebugMode is on so that the clients have something to log for the tests to search.
    /// </summary>
    private AttributionClient Client(string? url = null) =>
        new(url ?? services.Url("attributionUrl"), services.Client("attribution"), line => log.Add(line)) { DebugMode = true };

    [Fact]
    public async Task The_install_then_events_then_the_messaging_token_reach_the_service_in_order_without_secrets_in_the_log()
    {
        var client = Client();
        client.Anonymous = true;
        client.Init("dev-key-SECRET", "com.kx.demo");
        var start = client.StartAsync();
        // The install has not been awaited yet, so the event is handed over while it may still be
        // under way.
        var tracked = client.TrackEventAsync("tutorial_done", new Dictionary<string, string> { ["step"] = "3" });
        var messaging = new MessagingClient(services.Url("attributionUrl"), client.InstallationId, line => log.Add(line));
        string? token = null;
        // The handler must be attached before StartAsync, or the token could be raised unheard and
        // stay null for the upload below.
        messaging.TokenReceived += t => token = t;
        await messaging.StartAsync();
        await Task.WhenAll(start, tracked, client.UpdateUninstallTokenAsync(token!));

        var install = Assert.Single(services.Set.Attribution.Installs);
        Assert.Equal((client.InstallationId, "com.kx.demo", true), (install.InstallationId, install.AppId, install.Anonymous));
        Assert.Equal("3", Assert.Single(services.Set.Attribution.Events).Values["step"]);
        Assert.Equal(token, services.Set.Attribution.UninstallToken(client.InstallationId));
        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(log);
        Assert.DoesNotContain(log, l => l.Contains("SECRET") || l.Contains(token!));
    }

    [Fact]
    public async Task The_installation_id_is_made_once_and_an_install_without_a_key_is_refused()
    {
        var first = Client();
        // The second client uses the same folder and must find the id the first one saved.
        Assert.Equal(first.InstallationId, Client().InstallationId);
        first.Init("", "app");
        // The refused install does not throw; the log line is where the 400 shows.
        await first.StartAsync();
        Assert.Empty(services.Set.Attribution.Installs);
        Assert.Contains(log, l => l.Contains("install refused (400)"));
    }
}
