/*
 * Each test runs one client against two loopback demo servers and compares exactly what its
 * callbacks saw after it moved from the first server to the second. A body byte of 0A marks the
 * old server and 0B the new one, so a single leaked message shows up in the compared text. The
 * tests differ in when the old reports are pending: already queued, still pouring in from a second
 * thread, or left in the delivery pass whose handler reconnects. Each one waits until messages or
 * a close are known to be pending before it switches, since otherwise it could pass with nothing
 * to drop.
 */
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

/// <summary>
/// Connecting again while the old connection still has reports on their way: nothing of the old connection may reach
/// the scripts once the new one is being set up, whether it was queued before the switch, arrives during it, or waits
/// in a delivery pass that a callback interrupts by connecting again.
/// </summary>
public class ReconnectTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private static readonly byte Old = 0xA;
    private static readonly byte New = 0xB;

    public enum LeftBehind
    {
        Messages,
        MessagesThenClose,
        Close,
    }

    [Theory]
    [InlineData(LeftBehind.Messages)]
    [InlineData(LeftBehind.MessagesThenClose)]
    [InlineData(LeftBehind.Close)]
    public void What_the_old_connection_left_undelivered_is_dropped_when_connecting_again(LeftBehind left)
    {
        using var oldServer = Servers.Start();
        using var newServer = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", oldServer.Port)));
        Assert.True(oldServer.WaitForClients(1, Timeout));
        // Forgets the first connect's own events, so the final text holds only what came after
        // this point.
        probe.Events.Clear();
        var dispatcher = probe.Owner.Dispatcher!;
        if (left != LeftBehind.Close)
        {
            oldServer.Send(BaseOpCode.ECHO, [Old]);
            oldServer.Send(BaseOpCode.ECHO, [Old]);
            // Polls the queue without running a frame, so both echoes have reached the client but
            // no callback has seen them when the second connect starts.
            Assert.True(SpinWait.SpinUntil(() => dispatcher.QueuedMessageCount == 2, Timeout));
        }
        if (left != LeftBehind.Messages)
        {
            oldServer.CloseConnections();
            // Reads the state straight from the connector, again without running a frame that
            // would deliver reports.
            Assert.True(SpinWait.SpinUntil(() => probe.Connector.GetConnectionState() == ConnectionState.DISCONNECTED, Timeout));
        }

        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", newServer.Port)));
        Assert.True(newServer.WaitForClients(1, Timeout));
        newServer.Send(BaseOpCode.ECHO, [New]);
        // Stops at the first message of either kind: a surviving 0A would be queued ahead of 0B
        // and end the wait just as well, then fail the comparison.
        probe.Owner.RunFramesUntil(() => probe.Received.Count > 0);

        Assert.Equal("CONNECTING, CONNECTED, message 7 / 0B", string.Join(", ", probe.Events) + " / "
            + string.Join(" ", probe.Received.Select(r => Convert.ToHexString(r.Body))));
    }

    [Fact]
    public void Messages_the_old_server_sends_during_the_switch_never_reach_the_scripts()
    {
        using var oldServer = Servers.Start();
        using var newServer = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", oldServer.Port)));
        Assert.True(oldServer.WaitForClients(1, Timeout));
        using var stop = new ManualResetEventSlim();
        var flood = new Thread(() => Flood(oldServer, stop)) { IsBackground = true };
        flood.Start();
        try
        {
            // More than 100 deliveries show that the flood is flowing before the switch is made.
            probe.Owner.RunFramesUntil(() => probe.Received.Count > 100);
            // Old messages are on their way or queued at the moment of the switch.
            Assert.True(SpinWait.SpinUntil(() => probe.Owner.Dispatcher!.QueuedMessageCount > 0, Timeout));
            // No frame runs between these clears and Initialize, so whatever is recorded from here
            // on was delivered during or after the switch.
            probe.Received.Clear();
            probe.Events.Clear();

            Assert.True(probe.Connector.Initialize(ConnectorProbe.Options("127.0.0.1", newServer.Port)));
            probe.Connector.Connect();
            Assert.True(newServer.WaitForClients(1, Timeout));
            newServer.Send(BaseOpCode.ECHO, [New]);
            probe.Owner.RunFramesUntil(() => probe.Received.Count > 0);
        }
        finally
        {
            // Stop must be set before the join, because Flood loops until it sees it; joining here
            // also ends the sends before oldServer is disposed.
            stop.Set();
            flood.Join();
        }
        Assert.Equal("CONNECTING, CONNECTED, message 7 / 0B", string.Join(", ", probe.Events) + " / "
            + string.Join(" ", probe.Received.Select(r => Convert.ToHexString(r.Body))));
    }

    [Fact]
    public void A_handler_that_connects_again_gets_none_of_the_old_messages_left_in_its_pass()
    {
        using var oldServer = Servers.Start();
        using var newServer = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", oldServer.Port)));
        Assert.True(oldServer.WaitForClients(1, Timeout));
        var frame = oldServer.BuildFrame(BaseOpCode.ECHO, [Old]);
        // One write carries all three frames, and the wait below makes sure the single pass
        // further down starts with all of them queued.
        oldServer.SendRaw([.. frame, .. frame, .. frame]);
        Assert.True(SpinWait.SpinUntil(() => probe.Owner.Dispatcher!.QueuedMessageCount == 3, Timeout));
        var handled = new List<string>();
        probe.Owner.ReceivePkgHandle = message =>
        {
            // Skips the 2-byte op code that bodySize includes: a one-byte payload has bodySize 3,
            // so one byte is converted, giving "0A".
            handled.Add(Convert.ToHexString(message.buffer.Data, message.headerSize + 2, message.bodySize - 2));
            // Only the first message triggers the switch; reconnecting on 0B as well would drop
            // the connection under test.
            if (handled.Count == 1)
            {
                // What a script's handler may do: leave for another server at once.
                probe.Connector.Initialize(ConnectorProbe.Options("127.0.0.1", newServer.Port));
                probe.Connector.Connect();
            }
        };
        probe.Owner.Dispatcher!.InvokePending();
        Assert.True(newServer.WaitForClients(1, Timeout));
        newServer.Send(BaseOpCode.ECHO, [New]);
        probe.Owner.RunFramesUntil(() => handled.Count > 1);
        Assert.Equal(["0A", "0B"], handled);
    }

    private static void Flood(DemoGameServer server, ManualResetEventSlim stop)
    {
        var frame = server.BuildFrame(BaseOpCode.ECHO, [Old]);
        // Sending 64 frames per write keeps old messages arriving faster than single sends would.
        var burst = Enumerable.Repeat(frame, 64).SelectMany(f => f).ToArray();
        while (!stop.IsSet)
        {
            server.SendRaw(burst);
        }
    }
}
