using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Delivery;

/// <summary>Allocation counts are per thread, but these run alone so that warm-up and measurement are not disturbed.</summary>
[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection;

[Collection(nameof(AllocationCollection))]
public class AllocationTests
{
    /// <summary>
    /// Bytes this thread allocates over <paramref name="rounds"/> calls after a warm-up: the least of three such windows,
    /// so that a one-time allocation the runtime makes under load (a lock's first contended wait creates its wait
    /// event) does not count as steady-state garbage, while an allocation made on every call still shows in all three.
    /// </summary>
    private static long AllocatedBy(Action action, int rounds)
    {
        for (var i = 0; i < 200; i++)
        {
            action();
        }
        var least = long.MaxValue;
        for (var window = 0; window < 3 && least > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < rounds; i++)
            {
                action();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Receiving_and_releasing_pooled_messages_allocates_nothing_once_warm(bool intoReceiveChunks)
    {
        var owner = new TestOwner();
        var connector = new Connector(owner);
        Assert.True(connector.Initialize(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET)));
        var handled = 0;
        owner.ReceivePkgHandle = message =>
        {
            handled++;
            connector.messagePacker!.ReleaseReceiveMessage(message);
        };
        // Twenty 38-byte echo frames, a pong for a ping never sent, and a frame split across chunks.
        var frame = new byte[38];
        frame[0] = 34;
        frame[4] = (byte)BaseOpCode.ECHO;
        var chunk = Enumerable.Repeat(frame, 20).SelectMany(f => f).Concat(new byte[] { 3, 0, 0, 0, 0, 0,
            77 }).Concat(frame[..10]).ToArray();
        var rest = frame[10..];
        // Bytes handed over in the caller's array, or read into the packer's chunks as the TCP receiver does.
        var receiver = connector.Connection!.ChunkReceiver!;
        DataReceivedEvent feed = intoReceiveChunks
            ? (data, count) =>
            {
                data.AsSpan(0, count).CopyTo(receiver.NextReceiveSpace().AsSpan());
                receiver.Received(count);
            }
        : connector.Connection!.OnDataReceived!;

        var rounds = 0;
        var allocated = AllocatedBy(() =>
        {
            feed(chunk, chunk.Length);
            feed(rest, rest.Length);
            owner.Dispatcher!.InvokePending();
            rounds++;
        }, 1000);

        Assert.Equal((0L, rounds * 21), (allocated, handled));
    }

    [Fact]
    public void Building_sending_and_releasing_pooled_messages_allocates_nothing_once_warm()
    {
        using var server = Servers.Start();
        var owner = new TestOwner();
        var connector = new Connector(owner);
        using var connected = new ManualResetEventSlim();
        connector.OnConnected = connected.Set;
        Assert.True(connector.Initialize(new ConnectorOptions("127.0.0.1", server.Port, ConnectionProtocol.TCP_SOCKET)));
        connector.Connect();
        owner.RunFramesUntil(() => connected.IsSet);
        var packer = connector.messagePacker!;
        var echoed = 0;
        owner.ReceivePkgHandle = message =>
        {
            echoed++;
            packer.ReleaseReceiveMessage(message);
        };
        var sent = 0;
        Func<bool> echoArrived = () =>
        {
            owner.Dispatcher!.InvokePending();
            return echoed == sent;
        };

        // One echo in flight at a time, so the queues stay at their warmed-up size.
        var allocated = AllocatedBy(() =>
        {
            var message = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
            message.buffer.PutLong(123456789);
            message.buffer.PutFloat(1.5f);
            connector.Send(message);
            packer.ReleaseSendMessage(message);
            sent++;
            SpinWait.SpinUntil(echoArrived, 5000);
        }, 2000);

        connector.Dispose();
        Assert.Equal((0L, sent), (allocated, echoed));
    }
}
