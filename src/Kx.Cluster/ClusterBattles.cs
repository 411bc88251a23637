using System.Globalization;
using System.Net;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Kx.Cluster;

/// <summary>
/// The client side of <c>tools run-battle --cluster</c>: submits the run's shards to the cluster, a bounded number
/// at a time, and writes each reply through the <see cref="ShardWriter"/>, which keeps each shard once. A call
/// that fails or outlives the response time-out (a silo died) is sent again under a fresh grain key, so Orleans
/// places it anew; delivery is at least once and the writer makes it exactly once on disk.
/// </summary>
public sealed class ClusterBattles(IReadOnlyList<IPEndPoint> gateways)
{
    /// <summary>How the client finds the silos: the gateways given (localhost clustering) or the Redis membership table.</summary>
    public ClusterMembership Membership { get; init; } = new();
    /// <summary>How long one shard call may take before it is sent again elsewhere.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the client may take to reach the cluster before the run fails.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Whether the silos send the records compressed: by default when they cross a network (Redis membership, or
    /// a gateway that is not on this machine's loopback); on one machine the bytes only cross memory and
    /// packing would take cores from the battles.
    /// </summary>
    public bool? PackRecords { get; init; }

    /// <summary>Whether this client's orders ask for packed records (<see cref="PackRecords"/>, or its default).</summary>
    public bool PacksRecords =>
        PackRecords ?? (Membership.Kind == MembershipKind.Redis || gateways.Any(g => !IPAddress.IsLoopback(g.Address)));

    /// <summary>Shard calls in flight at once.</summary>
    public int InFlight { get; init; } = 64;
    public int MaxAttempts { get; init; } = 6;
    /// <summary>Shards sent again after a failure or time-out.</summary>
    public int Retries => retries;
    /// <summary>Silos that played at least one shard.</summary>
    public IReadOnlyCollection<string> Silos => silos.Keys.ToArray();

    private int retries;
    /// <summary>Package deliveries by "run/silo", each made once.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task>> deliveries = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> silos = new();

    /// <summary>"host:port,host:port" (a bare number is a port on 127.0.0.1).</summary>
    public static IReadOnlyList<IPEndPoint> ParseGateways(string text)
    {
        var list = new List<IPEndPoint>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            {
                list.Add(new IPEndPoint(IPAddress.Loopback, port));
            }
            else if (IPEndPoint.TryParse(part, out var ep) && ep.Port > 0)
            {
                list.Add(ep);
            }
            else
            {
                throw new ArgumentException($"--cluster: '{part}' is not a gateway (port or address:port)");
            }
        }

        return list.Count > 0 ? list : throw new ArgumentException("--cluster needs at least one gateway");
    }

    /// <summary>Plays <paramref name="run"/> on the cluster; returns the first error, or null when every shard was written.</summary>
    public Exception? Play(BattleRun run, RunOutput output, IToolProgress progress, CancellationToken cancel) =>
        PlayAsync(run, output, progress, cancel).GetAwaiter().GetResult();

    public async Task<Exception?> PlayAsync(BattleRun run, RunOutput output, IToolProgress progress, CancellationToken cancel)
    {
        var builder = Microsoft.Extensions.Hosting.Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleansClient(c =>
        {
            Membership.ConfigureClient(c, gateways);
            c.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = ResponseTimeout);
        });
        using var host = builder.Build();
        // No silo answering at the gateways (or in the membership table) is a failed run said in one line, within
        // ConnectTimeout (the client's own retries could go on for minutes).
        string where = gateways.Count > 0 ? string.Join(", ", gateways) : "membership table";
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            connecting.CancelAfter(ConnectTimeout);
            try
            {
                await host.StartAsync(connecting.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return new TimeoutException($"could not reach the cluster ({where}) within {ConnectTimeout.TotalSeconds:0} s");
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                return new InvalidOperationException($"could not reach the cluster ({where}): {ex.Message}", ex);
            }
        }

        try
        {
            var client = host.Services.GetRequiredService<IClusterClient>();
            var package = RunPackage.From(run, Utility.ROOT_PROJECT, output.Aggregates ? output.Items : null);
            using var limit = new SemaphoreSlim(InFlight);
            Exception? failure = null;
            var calls = LongRange(run.ShardCount).Select(run.Shard).Select(async shard =>
            {
                try
                {
                    await limit.WaitAsync(cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                try
                {
                    if (Volatile.Read(ref failure) is null)
                    {
                        var reply = await PlayShard(client, package, shard, output.Keeps(shard.Id), cancel).ConfigureAwait(false);
                        byte[] Open(byte[] bytes) => reply.Packed ? RecordPacking.Unpack(bytes) : bytes;
                        ShardResult[] kept = output.Keeps(shard.Id)
                            ? [new ShardResult(reply.ShardId, reply.Battles, reply.Name, Open(reply.Records), Open(reply.Details))]
                            : [];
                        var partial = output.Aggregates ? AnalyticResult.FromBytes(Open(reply.Partial)) : null;
                        output.Take(reply.ShardId, 1, reply.Battles, kept, partial, reply.RecordErrors);
                        silos.AddOrUpdate(reply.Silo, 1, (_, n) => n + 1);
                        progress.Report(output.Battles);
                    }
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    Interlocked.CompareExchange(ref failure, ex, null);
                }
                finally
                {
                    limit.Release();
                }
            }).ToList();
            await Task.WhenAll(calls).ConfigureAwait(false);
            return failure;
        }
        finally
        {
            await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
    }

    private static IEnumerable<long> LongRange(long count)
    {
        for (long i = 0; i < count; i++)
        {
            yield return i;
        }
    }

    private async Task<ShardReply> PlayShard(IClusterClient client, RunPackage package, BattleShard shard, bool keepRecords,
        CancellationToken cancel)
    {
        var order = new ShardOrder(package.RunId, shard.Id, shard.First, shard.Count, PacksRecords, keepRecords);
        for (int attempt = 0; ; attempt++)
        {
            var grain = client.GetGrain<IBattleShardGrain>(
                string.Create(CultureInfo.InvariantCulture, $"{package.RunId}/{shard.Id}/{attempt}"));
            try
            {
                var reply = await grain.Play(order, null).ConfigureAwait(false);
                if (reply.NeedRun)
                {
                    await Deliver(reply.Silo, grain, package).ConfigureAwait(false);
                    reply = await grain.Play(order, null).ConfigureAwait(false);
                }

                if (!reply.NeedRun)
                {
                    return reply;
                }

                if (attempt + 1 >= MaxAttempts)
                {
                    throw new InvalidOperationException($"shard {shard.Id}: silo {reply.Silo} never took the run");
                }
            }
            catch (Exception ex) when (attempt + 1 < MaxAttempts && !cancel.IsCancellationRequested && ex is not OperationCanceledException)
            {
                Interlocked.Increment(ref retries);
                await Task.Delay(TimeSpan.FromMilliseconds(200 * (attempt + 1)), CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Sends the run's package to a silo once, however many of its shard calls asked for it; the others wait for
    /// that delivery. A failed delivery is forgotten, so the next call that needs it sends it again.
    /// </summary>
    private Task Deliver(string silo, IBattleShardGrain grain, RunPackage package)
    {
        var key = package.RunId + "/" + silo;
        var delivery = deliveries.GetOrAdd(key, _ => new Lazy<Task>(() => grain.Prepare(package)));
        return Await(delivery);

        async Task Await(Lazy<Task> d)
        {
            try
            {
                await d.Value.ConfigureAwait(false);
            }
            catch
            {
                deliveries.TryRemove(KeyValuePair.Create(key, d));
                throw;
            }
        }
    }
}
