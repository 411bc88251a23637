using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Kx.Cluster;

/// <summary>
/// The client's connection to one silo: an Orleans client of its own whose only gateway is that silo's, so every call
/// it makes to <see cref="IBattleSiloGrain"/> is served there. It knows the silo's build, name, slots and address (from
/// the hello), how many of the client's orders it holds, and whether it is lost: its connection closed (a killed
/// process closes it at once), membership declared the silo dead, or a call failed at the transport.
/// </summary>
internal sealed class SiloLink : IAsyncDisposable
{
    private readonly IHost host;
    private int lost;

    private SiloLink(IPEndPoint gateway, IHost host)
    {
        Gateway = gateway;
        this.host = host;
        Client = host.Services.GetRequiredService<IClusterClient>();
    }

    public IPEndPoint Gateway { get; }
    public IClusterClient Client { get; }
    public IBattleSiloGrain Grain => Client.GetGrain<IBattleSiloGrain>(0);
    public string Build { get; private set; } = "";
    public string Name { get; private set; } = "";
    public int Slots { get; private set; } = 1;
    /// <summary>The silo's address in Orleans' parsable form (as the membership table names it).</summary>
    public string SiloAddress { get; private set; } = "";
    /// <summary>Orders sent and not answered; the client's dispatcher alone changes it.</summary>
    public int InFlight { get; set; }
    public bool IsLost => Volatile.Read(ref lost) != 0;
    /// <summary>Raised once, from any thread, when the connection to the silo closes.</summary>
    public event Action<SiloLink, string>? ConnectionLost;

    public override string ToString() => Name.Length > 0 ? $"{Name} ({Gateway})" : Gateway.ToString();

    /// <summary>Marks the link lost; true the first time.</summary>
    public bool MarkLost() => Interlocked.Exchange(ref lost, 1) == 0;

    /// <summary>
    /// Connects to the silo behind <paramref name="gateway"/> and asks its build, name and slots. A refused connection
    /// fails at once unless <paramref name="wait"/> is more than zero (then it retries until that much time has passed,
    /// for silos still starting). Throws what the connection or the hello threw.
    /// </summary>
    public static async Task<SiloLink> ConnectAsync(IPEndPoint gateway, TimeSpan responseTimeout, TimeSpan wait,
        Action<string>? onRetry, CancellationToken cancel)
    {
        var builder = Microsoft.Extensions.Hosting.Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        SiloLink? link = null;
        void Lost(string why)
        {
            if (link is { } l)
            {
                l.ConnectionLost?.Invoke(l, why);
            }
        }

        var deadline = DateTime.UtcNow + wait;
        builder.UseOrleansClient(c =>
        {
            c.UseStaticClustering(gateway);
            c.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = WorkerSilo.ClusterId;
                o.ServiceId = WorkerSilo.ServiceId;
            });
            c.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = responseTimeout);
            c.UseConnectionRetryFilter(new RetryUntil(deadline, why => onRetry?.Invoke(
                $"silo gateway {gateway}: {why}; trying again for up to {wait.TotalSeconds:0} s")));
            c.AddClusterConnectionLostHandler((_, _) => Lost("connection closed"));
            c.AddGatewayCountChangedHandler((_, e) =>
            {
                if (e.NumberOfConnectedGateways == 0)
                {
                    Lost("connection closed");
                }
            });
        });
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancel).ConfigureAwait(false);
            link = new SiloLink(gateway, host);
            var hello = await link.Grain.Hello(BuildIdentity.Current).ConfigureAwait(false);
            if (hello is not [var build, var name, var slots, var address, ..])
            {
                throw new InvalidDataException("the silo's hello is not [build, name, slots, address]");
            }

            link.Build = build;
            link.Name = name;
            link.Slots = Math.Max(1, int.Parse(slots, NumberStyles.None, CultureInfo.InvariantCulture));
            link.SiloAddress = address;
            return link;
        }
        catch
        {
            await StopAsync(host).ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        MarkLost();
        await StopAsync(host).ConfigureAwait(false);
    }

    private static async Task StopAsync(IHost host)
    {
        try
        {
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await host.StopAsync(quick.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or OrleansException)
        {
            // A client whose silo is gone stops without saying goodbye.
        }

        host.Dispose();
    }

    /// <summary>
    /// Retries a failed connection until the deadline (never, for a deadline already past), half a second apart; the
    /// first retry is said.
    /// </summary>
    private sealed class RetryUntil(DateTime deadline, Action<string> first) : IClientConnectionRetryFilter
    {
        private int tries;

        public async Task<bool> ShouldRetryConnectionAttempt(Exception exception, CancellationToken cancellationToken)
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            if (tries++ == 0)
            {
                first(ClusterBattles.Reason(exception));
            }

            await Task.Delay(TimeSpan.FromMilliseconds(500), cancellationToken).ConfigureAwait(false);
            return true;
        }
    }
}
