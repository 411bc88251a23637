using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// The library side of the echo benchmarks: a <see cref="Connector"/> over the given protocol to the demo server,
/// sending frames of an op code and a 32-byte body with at most the given window in flight, each echo delivered by the
/// dispatcher to the handler, which releases it. Over UDP, datagrams lost on the way are written off after a pause so
/// that a run always ends; <see cref="Lost"/> says how many, <see cref="Stalls"/> how often nothing arrived for 50 ms.
/// Over TCP the main thread blocks in <see cref="Dispatcher.WaitForPending"/> while a pass delivered nothing, as the
/// raw client's sending thread blocks until its window opens: neither side spins, so their CPU time compares.
/// </summary>
internal sealed class ConnectorEchoRun : IDisposable
{
    /// <summary>The window of the datagram transports: a wider one overflows the UDP receive buffers.</summary>
    public const int DatagramWindow = 64;
    public const int BodySize = 32;

    private readonly Owner owner = new();
    private readonly Connector connector;
    private readonly bool datagrams;
    private readonly int window;
    private readonly MessagePacker packer;
    private int handled;

    public ConnectorEchoRun(ConnectionProtocol protocol, DemoGameServer server, int window = DatagramWindow)
    {
        connector = new Connector(owner);
        datagrams = protocol == ConnectionProtocol.UDP_SOCKET;
        this.window = window;
        var port = protocol switch
        {
            ConnectionProtocol.UDP_SOCKET => server.UdpPort,
            ConnectionProtocol.WEB_SOCKET => server.WebSocketPort,
            _ => server.Port,
        };
        using var connected = new ManualResetEventSlim();
        connector.OnConnected = connected.Set;
        var options = new ConnectorOptions("127.0.0.1", port, protocol)
        {
            MaxMessageSize = 256,
            WebSocketUrlPostfix = DemoGameServer.WebSocketPath,
        };
        if (!connector.Initialize(options))
        {
            throw new InvalidOperationException("The connector could not be initialised");
        }
        connector.Connect();
        SpinWait.SpinUntil(() =>
        {
            owner.Dispatcher!.InvokePending();
            return connected.IsSet;
        }, 5000);
        if (!connected.IsSet)
        {
            throw new InvalidOperationException("Not connected to the demo server");
        }
        packer = connector.messagePacker!;
        owner.ReceivePkgHandle = message =>
        {
            handled++;
            packer.ReleaseReceiveMessage(message);
        };
    }

    public long Lost { get; private set; }

    public long Stalls { get; private set; }

    public void Run(int frames)
    {
        handled = 0;
        var sent = 0;
        var dispatcher = owner.Dispatcher!;
        var lastProgress = Environment.TickCount64;
        var lastHandled = 0;
        while (handled < frames)
        {
            while (sent < frames && sent - handled < window)
            {
                var message = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
                var buffer = message.buffer;
                buffer.PutLong(sent);
                buffer.PutLong(1);
                buffer.PutLong(2);
                buffer.PutLong(3);
                connector.Send(message);
                packer.ReleaseSendMessage(message);
                sent++;
            }
            var before = handled;
            dispatcher.InvokePending();
            if (handled == before && !datagrams)
            {
                // Nothing came back and the window is full (or everything is sent): sleep until the receiver queues more.
                dispatcher.WaitForPending(50);
            }
            if (handled != lastHandled)
            {
                if (Environment.TickCount64 - lastProgress > 50)
                {
                    Stalls++;
                }
                lastHandled = handled;
                lastProgress = Environment.TickCount64;
            }
            else if (datagrams && Environment.TickCount64 - lastProgress > 200)
            {
                // Datagrams lost on the way: write off what is in flight and go on.
                Lost += sent - handled;
                handled = sent;
                lastHandled = handled;
                lastProgress = Environment.TickCount64;
            }
        }
    }

    public void Dispose() => connector.Dispose();

    private sealed class Owner : INetworkOwner
    {
        public Dispatcher? Dispatcher { get; private set; }

        public Action<Message>? ReceivePkgHandle { get; set; }

        public void Register(Dispatcher dispatcher) => Dispatcher = dispatcher;
    }
}
