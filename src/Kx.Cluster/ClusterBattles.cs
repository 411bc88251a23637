using System.Globalization;
using System.Net;
using System.Threading.Channels;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Messaging;
using Orleans.Runtime.Messaging;

namespace Kx.Cluster;

/// <summary>
/// The client side of <c>tools run-battle --cluster</c>. It keeps one connection per silo (<see cref="SiloLink"/>,
/// each silo's build checked first), hands every silo as many orders as it has slots plus <see cref="QueuedPerSilo"/>,
/// and makes the next order only when one is answered: what it holds is bounded by the orders in flight, whatever the
/// run's size. Each answer goes to the <see cref="RunOutput"/>, which takes each order once. A silo is lost when its
/// connection closes (a killed process closes it at once), when the membership declares it dead (asked every
/// <see cref="WatchInterval"/>) or when its calls fail at the transport: its orders in flight go to the other silos at
/// once. A call that outlives the response time-out is sent again elsewhere. Silos that join the cluster during the
/// run are connected and used. Deaths, resends and retries are said as they happen (<see cref="Say"/>). Delivery is at
/// least once; the output makes it exactly once.
/// </summary>
public sealed class ClusterBattles(IReadOnlyList<IPEndPoint> gateways)
{
    /// <summary>How the client finds the silos: the gateways given (localhost clustering) or the Redis membership table.</summary>
    public ClusterMembership Membership { get; init; } = new();
    /// <summary>How long one order may take before it is sent again elsewhere.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a refused connection to a silo (or to Redis) is retried, for silos still starting; zero: not at all.</summary>
    public TimeSpan ConnectWait { get; init; } = TimeSpan.Zero;
    /// <summary>The longest a connection to one silo may take (one that neither answers nor refuses).</summary>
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

    /// <summary>Orders a silo holds beyond its slots, so no slot waits for the round trip between two orders.</summary>
    public int QueuedPerSilo { get; init; } = 2;
    /// <summary>Shards (record files) per order.</summary>
    public int ShardsPerOrder { get; init; } = 1;
    /// <summary>Times one order may be sent (after a time-out or a failed call) before the run fails.</summary>
    public int MaxAttempts { get; init; } = 6;
    /// <summary>How often the client asks the membership which silos are alive and which joined.</summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromMilliseconds(500);
    /// <summary>Says what happens to the cluster as it happens (a silo lost, refused or joined, orders sent again), a line each.</summary>
    public Action<string>? Say { get; init; }

    /// <summary>Orders sent again: after a time-out, a failed call or a lost silo.</summary>
    public int Retries => retries;
    /// <summary>The most orders the client held at once (sent and not answered, or waiting to be sent again).</summary>
    public int PeakOrders => peakOrders;
    /// <summary>Silos that played at least one order.</summary>
    public IReadOnlyCollection<string> Silos
    {
        get
        {
            lock (played)
            {
                return played.ToArray();
            }
        }
    }

    private readonly HashSet<string> played = new(StringComparer.Ordinal);
    private int retries;
    private int peakOrders;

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

    /// <summary>Plays <paramref name="run"/> on the cluster; returns the first error, or null when every order was taken.</summary>
    public Exception? Play(BattleRun run, RunOutput output, IToolProgress progress, CancellationToken cancel) =>
        PlayAsync(run, output, progress, cancel).GetAwaiter().GetResult();

    public async Task<Exception?> PlayAsync(BattleRun run, RunOutput output, IToolProgress progress, CancellationToken cancel)
    {
        IReadOnlyList<IPEndPoint> found;
        try
        {
            found = Membership.Kind == MembershipKind.Redis ? await DiscoverAsync(cancel).ConfigureAwait(false) : gateways;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            return new InvalidOperationException($"could not reach the cluster (redis {Membership.Redis}): {Reason(ex)}", ex);
        }

        var dispatcher = new Dispatcher(this, run, output, progress, cancel);
        try
        {
            return await dispatcher.RunAsync(found).ConfigureAwait(false);
        }
        finally
        {
            await dispatcher.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The gateways of the active silos in the Redis membership table.</summary>
    private async Task<IReadOnlyList<IPEndPoint>> DiscoverAsync(CancellationToken cancel)
    {
        var builder = Microsoft.Extensions.Hosting.Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleansClient(c => Membership.ConfigureClient(c, []));
        using var host = builder.Build();
        var list = host.Services.GetRequiredService<IGatewayListProvider>();
        var deadline = DateTime.UtcNow + ConnectWait;
        await list.InitializeGatewayListProvider().ConfigureAwait(false);
        while (true)
        {
            var uris = await list.GetGateways().WaitAsync(ConnectTimeout, cancel).ConfigureAwait(false);
            if (uris.Count > 0 || DateTime.UtcNow >= deadline)
            {
                return uris.Count > 0 ? uris.Select(u => new IPEndPoint(IPAddress.Parse(u.Host), u.Port)).ToList()
                    : throw new InvalidOperationException("the membership table lists no active silo");
            }

            await Task.Delay(TimeSpan.FromMilliseconds(500), cancel).ConfigureAwait(false);
        }
    }

    /// <summary>The short reason of a failed connection or call: the socket's error when one is at the bottom of it.</summary>
    internal static string Reason(Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            var error = e switch
            {
                System.Net.Sockets.SocketException s => s.SocketErrorCode.ToString(),
                // Orleans' own: "Unable to connect to 127.0.0.1:30000. Error: ConnectionRefused".
                Orleans.Networking.Shared.SocketConnectionException c when c.Message.LastIndexOf("Error: ", StringComparison.Ordinal) is
                    var at and >= 0 => c.Message[(at + 7)..].Trim().TrimEnd('.'),
                _ => null,
            };
            if (error is not null)
            {
                return error switch
                {
                    nameof(System.Net.Sockets.SocketError.ConnectionRefused) => "connection refused",
                    nameof(System.Net.Sockets.SocketError.TimedOut) => "connection timed out",
                    nameof(System.Net.Sockets.SocketError.HostUnreachable) => "host unreachable",
                    nameof(System.Net.Sockets.SocketError.ConnectionReset) => "connection reset",
                    _ => error,
                };
            }
        }

        return ex.Message.Split('\n')[0].TrimEnd('.');
    }

    /// <summary>Whether a failed call says nothing about the order itself: the silo or the way to it failed.</summary>
    private static bool IsTransport(Exception ex) => ex is OrleansMessageRejectionException or ConnectionFailedException
        or Orleans.Networking.Shared.SocketConnectionException or ClientNotAvailableException or GatewayTooBusyException
        or ObjectDisposedException or System.Net.Sockets.SocketException;

    /// <summary>One run's bookkeeping, all of it on one loop fed by events; the calls run beside it.</summary>
    private sealed class Dispatcher(ClusterBattles owner, BattleRun run, RunOutput output, IToolProgress progress,
        CancellationToken cancel) : IAsyncDisposable
    {
        private readonly Channel<Event> events = Channel.CreateUnbounded<Event>(new UnboundedChannelOptions { SingleReader = true });
        private readonly List<SiloLink> links = new();
        /// <summary>Every silo address seen (linked, refused, unreachable or being connected): connected once.</summary>
        private readonly HashSet<string> known = new(StringComparer.Ordinal);
        private readonly HashSet<string> knownGateways = new(StringComparer.Ordinal);
        private readonly Dictionary<long, Order> open = new();
        private readonly Queue<Order> resend = new();
        private readonly List<SiloLink> everLinked = new();
        private readonly CancellationTokenSource watching = new();
        private readonly long shardCount = run.ShardCount;
        private readonly int perOrder = Math.Max(1, owner.ShardsPerOrder);
        private RunPackage package = null!;
        private long nextShard;
        private Exception? failure;
        private bool stopping;
        private Task watch = Task.CompletedTask;

        private void Post(Event e) => events.Writer.TryWrite(e);

        private void Say(string line) => owner.Say?.Invoke(line);

        public async Task<Exception?> RunAsync(IReadOnlyList<IPEndPoint> gateways)
        {
            package = RunPackage.From(run, Utility.ROOT_PROJECT, output.Aggregates ? output.Items : null, output.Records, output.Groups);
            var connected = await Task.WhenAll(gateways.Select(g => ConnectAsync(g, joining: false))).ConfigureAwait(false);
            foreach (var link in connected.OfType<SiloLink>())
            {
                Adopt(link);
            }

            if (links.Count == 0)
            {
                var reasons = connected.Length == 0 ? "no gateway" : string.Join("; ", firstErrors);
                return new InvalidOperationException(
                    $"could not reach the cluster ({string.Join(", ", gateways)}): {reasons}");
            }

            using var stop = cancel.Register(() => Post(new Stopping()));
            watch = Task.Run(() => WatchAsync(watching.Token));
            stopping = cancel.IsCancellationRequested;
            while (true)
            {
                if (!stopping && failure is null)
                {
                    Fill();
                }

                // Open orders are the ones on a silo now; the loop ends when none is, and none is to be sent.
                bool workLeft = resend.Count > 0 || nextShard < shardCount;
                if (open.Count == 0 && (stopping || failure is not null || !workLeft))
                {
                    break;
                }

                if (links.Count == 0 && open.Count == 0)
                {
                    failure ??= new InvalidOperationException($"every silo is lost: {output.Battles}/{run.Total} battles played");
                    break;
                }

                var e = await events.Reader.ReadAsync(CancellationToken.None).ConfigureAwait(false);
                switch (e)
                {
                    case Answered a:
                        OnAnswered(a);
                        break;
                    case CallFailed f:
                        OnFailed(f);
                        break;
                    case Lost l:
                        OnLost(l.Link, l.Why);
                        break;
                    case Joined j:
                        Adopt(j.Link);
                        Say($"silo {j.Link} joined: {j.Link.Slots} slot(s)");
                        break;
                    case Seen s:
                        OnMembership(s);
                        break;
                    case Stopping:
                        stopping = true;
                        foreach (var order in resend)
                        {
                            open.Remove(order.FirstShard);
                        }

                        resend.Clear();
                        break;
                }
            }

            return failure;
        }

        /// <summary>The first reason each gateway could not be used (for the one-line failure when none could).</summary>
        private readonly List<string> firstErrors = new();

        /// <summary>
        /// A link to the silo behind <paramref name="gateway"/>, its build checked and the run's package given; null (with a
        /// line said) when it cannot be used.
        /// </summary>
        private async Task<SiloLink?> ConnectAsync(IPEndPoint gateway, bool joining)
        {
            SiloLink? link = null;
            try
            {
                using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                bound.CancelAfter(owner.ConnectWait + owner.ConnectTimeout);
                link = await SiloLink.ConnectAsync(gateway, owner.ResponseTimeout, owner.ConnectWait, owner.Say, bound.Token)
                    .ConfigureAwait(false);
                if (link.Build != BuildIdentity.Current)
                {
                    var refused = $"silo {link} refused: it runs build {link.Build}, this kxhost is build {BuildIdentity.Current} " +
                        "(run one build across a cluster)";
                    Note(refused);
                    await link.DisposeAsync().ConfigureAwait(false);
                    return null;
                }

                await link.Grain.Prepare(package).WaitAsync(owner.ResponseTimeout, cancel).ConfigureAwait(false);
                return link;
            }
            catch (Exception ex) when (!cancel.IsCancellationRequested)
            {
                var reason = ex is OperationCanceledException ? $"no answer within {owner.ConnectTimeout.TotalSeconds:0} s" : Reason(ex);
                if (ex.Message.Contains("IBattleSiloGrain", StringComparison.Ordinal))
                {
                    reason = "it does not know this build's battle grain (it runs another kxhost build)";
                }

                Note($"silo gateway {gateway}{(joining ? " (joining)" : "")}: {reason}");
                if (link is not null)
                {
                    await link.DisposeAsync().ConfigureAwait(false);
                }

                return null;
            }
            catch (OperationCanceledException)
            {
                if (link is not null)
                {
                    await link.DisposeAsync().ConfigureAwait(false);
                }

                return null;
            }

            void Note(string line)
            {
                lock (firstErrors)
                {
                    firstErrors.Add(line);
                }

                Say(line);
            }
        }

        private void Adopt(SiloLink link)
        {
            links.Add(link);
            lock (everLinked)
            {
                everLinked.Add(link);
            }

            known.Add(link.SiloAddress);
            knownGateways.Add(link.Gateway.ToString());
            link.ConnectionLost += (l, why) => Post(new Lost(l, why));
        }

        /// <summary>Sends orders while a silo has room: the one holding the fewest for its slots first.</summary>
        private void Fill()
        {
            while (true)
            {
                SiloLink? best = null;
                double load = double.MaxValue;
                foreach (var link in links)
                {
                    double l = (double)link.InFlight / (link.Slots + owner.QueuedPerSilo);
                    if (link.InFlight < link.Slots + owner.QueuedPerSilo && l < load)
                    {
                        (best, load) = (link, l);
                    }
                }

                if (best is null || NextOrder() is not { } order)
                {
                    return;
                }

                Send(best, order);
            }
        }

        private Order? NextOrder()
        {
            while (resend.TryDequeue(out var again))
            {
                if (!output.Has(again.FirstShard) && again.On.Count == 0)
                {
                    return again;
                }
            }

            // Shards taken before the run (a resumed run's whole files) are skipped; an order never spans one.
            while (nextShard < shardCount && output.Has(nextShard))
            {
                nextShard++;
            }

            if (nextShard >= shardCount)
            {
                return null;
            }

            int count = 1;
            while (count < perOrder && nextShard + count < shardCount && !output.Has(nextShard + count))
            {
                count++;
            }

            var order = new Order(nextShard, count);
            nextShard += count;
            return order;
        }

        private void Send(SiloLink link, Order order)
        {
            link.InFlight++;
            order.On.Add(link);
            order.Attempts++;
            open[order.FirstShard] = order;
            owner.peakOrders = Math.Max(owner.peakOrders, open.Count + resend.Count);
            _ = CallAsync(link, order);
        }

        private async Task CallAsync(SiloLink link, Order order)
        {
            try
            {
                var call = new ShardOrder(package.RunId, order.FirstShard, order.Shards, owner.PacksRecords);
                var reply = await link.Grain.Play(call).ConfigureAwait(false);
                if (reply.NeedRun)
                {
                    // The silo lost the run (restarted, or took another client's): the package again, then the order.
                    await link.Grain.Prepare(package).ConfigureAwait(false);
                    reply = await link.Grain.Play(call).ConfigureAwait(false);
                    if (reply.NeedRun)
                    {
                        throw new InvalidOperationException($"silo {reply.Silo} did not take the run");
                    }
                }

                // Opened here, beside the loop: unpacking and reading the partial take the reply's time, not the loop's.
                byte[] Open(byte[] bytes) => reply.Packed ? RecordPacking.Unpack(bytes) : bytes;
                var files = reply.Files.Select(f => new ShardResult(f.ShardId, f.Battles, f.Name, Open(f.Records), Open(f.Details)))
                    .ToArray();
                var partial = output.Aggregates ? AnalyticResult.FromBytes(Open(reply.Partial)) : null;
                Post(new Answered(link, order, reply, files, partial));
            }
            catch (Exception ex)
            {
                Post(new CallFailed(link, order, ex));
            }
        }

        private void OnAnswered(Answered a)
        {
            Release(a.Link, a.Order);
            lock (owner.played)
            {
                owner.played.Add(a.Reply.Silo);
            }

            if (output.Take(a.Order.FirstShard, a.Order.Shards, a.Reply.Battles, a.Files, a.Partial, a.Reply.RecordErrors))
            {
                progress.Report(output.Battles);
            }

            open.Remove(a.Order.FirstShard);
        }

        private void OnFailed(CallFailed f)
        {
            Release(f.Link, f.Order);
            if (output.Has(f.Order.FirstShard))
            {
                if (f.Order.On.Count == 0)
                {
                    open.Remove(f.Order.FirstShard);
                }

                return;
            }

            var error = f.Error;
            if (IsTransport(error))
            {
                // Nothing wrong with the order: the silo (or the way to it) failed, and its other orders go with it.
                if (!f.Link.IsLost)
                {
                    OnLost(f.Link, "calls fail: " + Reason(error));
                }

                Requeue(f.Order);
                return;
            }

            if (error is TimeoutException)
            {
                Say($"shards {Shards(f.Order)} had no answer from silo {f.Link} within {owner.ResponseTimeout.TotalSeconds:0} s: " +
                    "sent again");
                Requeue(f.Order);
                return;
            }

            // The order itself failed (a script error): the run stops after the orders in play.
            failure ??= error;
            if (f.Order.On.Count == 0)
            {
                open.Remove(f.Order.FirstShard);
            }
        }

        /// <summary>The order's call on the link has ended.</summary>
        private void Release(SiloLink link, Order order)
        {
            if (order.On.Remove(link))
            {
                link.InFlight--;
            }
        }

        /// <summary>An order no silo holds any more: to another silo, unless taken, the run is stopping or it was sent too often.</summary>
        private void Requeue(Order order)
        {
            if (order.On.Count > 0)
            {
                return;
            }

            open.Remove(order.FirstShard);
            if (output.Has(order.FirstShard) || stopping || failure is not null)
            {
                return;
            }

            if (order.Attempts >= owner.MaxAttempts)
            {
                failure = new TimeoutException($"shards {Shards(order)}: sent {order.Attempts} times, never answered");
                return;
            }

            Interlocked.Increment(ref owner.retries);
            resend.Enqueue(order);
        }

        private void OnLost(SiloLink link, string why)
        {
            link.MarkLost();
            if (!links.Remove(link))
            {
                return;
            }

            var orphans = open.Values.Where(o => o.On.Contains(link)).ToList();
            foreach (var order in orphans)
            {
                Release(link, order);
                Requeue(order);
            }

            int shards = orphans.Sum(o => o.Shards);
            Say(links.Count > 0
                ? $"silo {link} lost ({why}): {shards} shard(s) it held sent again to the other {links.Count} silo(s)"
                : $"silo {link} lost ({why}): no silo left for its {shards} shard(s)");
            _ = link.DisposeAsync().AsTask();
        }

        /// <summary>Asks the membership (through any live silo) which silos are alive, for deaths and joins.</summary>
        private async Task WatchAsync(CancellationToken stop)
        {
            int turn = 0;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(owner.WatchInterval, stop).ConfigureAwait(false);
                    SiloLink[] alive;
                    lock (everLinked)
                    {
                        alive = everLinked.Where(l => !l.IsLost).ToArray();
                    }

                    if (alive.Length == 0)
                    {
                        continue;
                    }

                    var via = alive[turn++ % alive.Length];
                    var hosts = await via.Client.GetGrain<IManagementGrain>(0).GetDetailedHosts(onlyActive: false)
                        .WaitAsync(TimeSpan.FromSeconds(2), stop).ConfigureAwait(false);
                    Post(new Seen(hosts.Select(h => (h.SiloAddress.ToParsableString(), h.Status,
                        new IPEndPoint(h.SiloAddress.Endpoint.Address, h.ProxyPort))).ToArray()));
                }
                catch (Exception ex) when (ex is not OperationCanceledException || !stop.IsCancellationRequested)
                {
                    // No answer (the membership table may be gone with a localhost primary): the connections still tell deaths.
                }
            }
        }

        private void OnMembership(Seen seen)
        {
            foreach (var (address, status, gateway) in seen.Hosts)
            {
                if (status == SiloStatus.Dead && links.FirstOrDefault(l => l.SiloAddress == address) is { } dead)
                {
                    OnLost(dead, "declared dead by the membership");
                }
                else if (status == SiloStatus.Active && gateway.Port > 0 && known.Add(address) &&
                    knownGateways.Add(gateway.ToString()) && failure is null)
                {
                    _ = Task.Run(async () =>
                    {
                        if (await ConnectAsync(gateway, joining: true).ConfigureAwait(false) is { } link)
                        {
                            Post(new Joined(link));
                        }
                    });
                }
            }
        }

        private static string Shards(Order o) => o.Shards == 1 ? o.FirstShard.ToString(CultureInfo.InvariantCulture)
            : $"{o.FirstShard}–{o.FirstShard + o.Shards - 1}";

        public async ValueTask DisposeAsync()
        {
            await watching.CancelAsync().ConfigureAwait(false);
            try
            {
                await watch.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            SiloLink[] all;
            lock (everLinked)
            {
                all = [.. everLinked];
            }

            await Task.WhenAll(all.Select(l => l.DisposeAsync().AsTask())).ConfigureAwait(false);
            watching.Dispose();
        }
    }

    /// <summary>An order of the run: fixed shards, the silos it is on now, the times it was sent.</summary>
    private sealed class Order(long firstShard, int shards)
    {
        public long FirstShard { get; } = firstShard;
        public int Shards { get; } = shards;
        public List<SiloLink> On { get; } = new(1);
        public int Attempts { get; set; }
    }

    private abstract record Event;
    private sealed record Answered(SiloLink Link, Order Order, ShardReply Reply, ShardResult[] Files, AnalyticResult? Partial) : Event;
    private sealed record CallFailed(SiloLink Link, Order Order, Exception Error) : Event;
    private sealed record Lost(SiloLink Link, string Why) : Event;
    private sealed record Joined(SiloLink Link) : Event;
    private sealed record Seen((string Address, SiloStatus Status, IPEndPoint Gateway)[] Hosts) : Event;
    private sealed record Stopping : Event;
}
