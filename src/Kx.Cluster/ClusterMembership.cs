using System.Net;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Kx.Cluster;

/// <summary>How the silos and clients of a cluster find each other.</summary>
public enum MembershipKind
{
    /// <summary>One machine: the primary silo keeps the membership; clients name the gateways.</summary>
    Localhost,
    /// <summary>A Redis server keeps the membership table; silos and clients name only the server.</summary>
    Redis,
}

/// <summary>
/// The membership settings of a silo or a client: localhost clustering (the default) or Orleans' Redis clustering,
/// whose table outlives any silo, so silos can join and leave in any order and clients find the gateways in it.
/// </summary>
public sealed class ClusterMembership
{
    public MembershipKind Kind { get; set; } = MembershipKind.Localhost;
    /// <summary>The Redis server for <see cref="MembershipKind.Redis"/>: "host:port" or StackExchange.Redis configuration text.</summary>
    public string? Redis { get; set; }

    /// <summary>"localhost" or "redis".</summary>
    public static MembershipKind ParseKind(string text) => text switch
    {
        "localhost" => MembershipKind.Localhost,
        "redis" => MembershipKind.Redis,
        _ => throw new ArgumentException($"--membership expects localhost or redis, got '{text}'"),
    };

    /// <summary>Throws when Redis membership is chosen without a server.</summary>
    public void Check()
    {
        if (Kind == MembershipKind.Redis && string.IsNullOrWhiteSpace(Redis))
        {
            throw new ArgumentException("--membership redis needs --redis HOST:PORT");
        }
    }

    private ConfigurationOptions RedisOptions()
    {
        var options = ConfigurationOptions.Parse(Redis!);
        // Fail a call when the server is away instead of queueing silently; retry connecting in the background.
        options.AbortOnConnectFail = false;
        return options;
    }

    internal void ConfigureSilo(ISiloBuilder silo, WorkerSettings settings)
    {
        Check();
        if (Kind == MembershipKind.Localhost)
        {
            var primary = settings.PrimaryPort is { } p ? new IPEndPoint(IPAddress.Loopback, p) : null;
            silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, primary, WorkerSilo.ServiceId, WorkerSilo.ClusterId);
            return;
        }

        silo.UseRedisClustering(o => o.ConfigurationOptions = RedisOptions());
        silo.ConfigureEndpoints(settings.Address, settings.SiloPort, settings.GatewayPort);
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = WorkerSilo.ClusterId;
            o.ServiceId = WorkerSilo.ServiceId;
        });
    }

    internal void ConfigureClient(IClientBuilder client, IReadOnlyList<IPEndPoint> gateways)
    {
        Check();
        if (Kind == MembershipKind.Localhost)
        {
            client.UseStaticClustering(gateways.ToArray());
        }
        else
        {
            client.UseRedisClustering(o => o.ConfigurationOptions = RedisOptions());
        }

        client.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = WorkerSilo.ClusterId;
            o.ServiceId = WorkerSilo.ServiceId;
        });
    }
}
