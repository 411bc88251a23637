/*
 * Measures how many bytes the test's own thread allocates for echo round trips over UDP and
 * WebSocket. That thread sends, runs the delivery passes and handles the replies, so one
 * per-thread counter covers the client's whole main-thread path, while allocations on other
 * threads are left out. Messages go back to the packer after use in both directions.
 */
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Tests.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

[Collection(nameof(AllocationCollection))]
public class TransportAllocationTests
{
    [Theory]
    [InlineData(ConnectionProtocol.UDP_SOCKET)]
    [InlineData(ConnectionProtocol.WEB_SOCKET)]
    public void An_echo_over_udp_or_websocket_allocates_nothing_on_the_main_thread_once_warm(ConnectionProtocol protocol)
    {
        using var server = new DemoGameServer(ConnectorProbe.Options("127.0.0.1", 0), DemoTransports.All);
        server.Start();
        var owner = new TestOwner();
        var connector = new Connector(owner);
        using var connected = new ManualResetEventSlim();
        connector.OnConnected = connected.Set;
        var port = protocol == ConnectionProtocol.UDP_SOCKET ? server.UdpPort : server.WebSocketPort;
        var options = new ConnectorOptions("127.0.0.1", port, protocol) { WebSocketUrlPostfix = DemoGameServer.WebSocketPath };
        Assert.True(connector.Initialize(options));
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
        // Created once and reused, because a new delegate for each echo would itself be counted as
        // an allocation.
        Func<bool> echoArrived = () =>
        {
            owner.Dispatcher!.InvokePending();
            return echoed == sent;
        };
        void EchoOnce()
        {
            var message = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
            message.buffer.PutLong(sent);
            connector.Send(message);
            packer.ReleaseSendMessage(message);
            sent++;
            SpinWait.SpinUntil(echoArrived, 5000);
        }

        // Warm-up, so that first-use costs such as JIT compilation and buffer growth fall outside
        // the measured windows.
        for (var i = 0; i < 200; i++)
        {
            EchoOnce();
        }
        var least = long.MaxValue;
        // Takes the lowest of up to three windows and stops at the first zero: a one-off
        // allocation spoils one window, but one made on each echo shows in all of them.
        for (var window = 0; window < 3 && least > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                EchoOnce();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        connector.Dispose();
        Assert.Equal((0L, sent), (least, echoed));
    }
}
