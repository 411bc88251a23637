using System.Globalization;
using System.Net;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Kx.Cluster;

/// <summary>
/// <c>kxhost worker</c>: an Orleans silo that plays battle shards in its own script states. Localhost
/// clustering (one machine, tests): the first silo is the primary and keeps the membership; the others name it.
/// Redis clustering: every silo names the Redis server and none is special.
/// Failure detection is tuned for batch work (probe time-out 1 s, two missed probes, table refresh 2 s), so a
/// silo that dies is declared dead in about two seconds and its shards are retried elsewhere.
/// </summary>
public static class WorkerSilo
{
    public const string ClusterId = "kxhost";
    public const string ServiceId = "kxhost-battles";

    /// <summary>
    /// Runs the silo until <paramref name="stop"/>; prints "worker ready: …" once it has joined. A silo or gateway port
    /// that something already listens on is refused before anything starts (exit code 1, one line on
    /// <paramref name="error"/>): Orleans' listeners share a port with another process's (they set SO_REUSEPORT), so two
    /// workers on one port would both say ready and split the connections between them. Orleans' warnings, and its
    /// membership's notices (suspicions, deaths, joins), go to <paramref name="error"/> as they happen.
    /// </summary>
    public static async Task<int> RunAsync(WorkerSettings settings, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var address = settings.Membership.Kind == MembershipKind.Localhost ? IPAddress.Loopback : settings.Address;
        foreach (var (what, port) in new[] { ("silo", settings.SiloPort), ("gateway", settings.GatewayPort) })
        {
            if (InUse(address, port) is { } why)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"kxhost worker: the {what} port {address}:{port} is {why}; choose another (--{what}-port)"));
                return 1;
            }
        }

        var folder = settings.Folder
            ?? Path.Combine(Path.GetTempPath(), "kx-worker-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        // The script states come from the host's factory, which takes its limits from a world.
        using var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder });
        using var player = new ShardPlayer(folder, settings.Slots);
        var builder = Microsoft.Extensions.Hosting.Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter((category, level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning ||
            (level >= Microsoft.Extensions.Logging.LogLevel.Information &&
                category?.StartsWith("Orleans.Runtime.MembershipService", StringComparison.Ordinal) == true));
        builder.Logging.AddProvider(new LineLogger(error));
        builder.Services.AddSingleton(player);
        builder.UseOrleans(silo =>
        {
            settings.Membership.ConfigureSilo(silo, settings);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.NumVotesForDeathDeclaration = 1;
            });
        });
        using var host = builder.Build();
        await host.StartAsync(stop).ConfigureAwait(false);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"worker ready: silo port {settings.SiloPort}, gateway port {settings.GatewayPort}, {settings.Slots} slot(s), " +
            $"{settings.Membership.Kind.ToString().ToLowerInvariant()} membership, " +
            $"{ShardPlayer.Name}, build {BuildIdentity.Current}"));
        try
        {
            await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        output.WriteLine("worker stopped");
        return 0;
    }

    /// <summary>Why nothing else may listen on the port ("in use", or the system's refusal), or null when it is free.</summary>
    internal static string? InUse(IPAddress address, int port)
    {
        // Bound without SO_REUSEPORT: the bind fails while any socket listens there, Orleans' shared ones included.
        using var probe = new System.Net.Sockets.Socket(address.AddressFamily, System.Net.Sockets.SocketType.Stream,
            System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return null;
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            return ex.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse ? "in use" : ex.Message;
        }
    }
}

/// <summary>
/// A worker silo's settings: its silo and gateway ports, the primary silo's port (localhost clustering; none: this
/// one is the primary), the membership, the address it listens on and gives the others (Redis membership; default
/// loopback), the shards it plays at once (default: the cores) and its folder for run packages.
/// </summary>
public sealed class WorkerSettings
{
    public ClusterMembership Membership { get; } = new();
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;
    public int? PrimaryPort { get; set; }
    public int Slots { get; set; } = Environment.ProcessorCount;
    public string? Folder { get; set; }
}
