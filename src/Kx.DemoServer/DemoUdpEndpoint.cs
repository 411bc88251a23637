using System.Net;
using System.Net.Sockets;
using Kx.Net.Delivery;

namespace Kx.DemoServer;

/// <summary>
/// The demo game server's UDP side: one socket per bound address, one thread each, answering every datagram (one
/// frame without length prefix) to its sender. Senders are remembered as clients so that the control methods can
/// reach them; <see cref="CloseConnections"/> sends each five empty datagrams (which end a client's connection)
/// and forgets them. Answering allocates nothing; a new client allocates its entry once.
/// </summary>
internal sealed class DemoUdpEndpoint : IDisposable
{
    private const int EmptyDatagramsToClose = 5;

    private readonly DemoGameServer server;
    private readonly int maxMessageSize;
    private readonly List<Socket> sockets = [];
    private readonly List<(Socket Socket, SocketAddress Address)> clients = [];
    private readonly Lock clientsLock = new();
    private readonly List<Thread> threads = [];

    /// <summary>Binds every address on one port (<paramref name="port"/>, or a free one for 0); throws when it cannot.</summary>
    public DemoUdpEndpoint(DemoGameServer server, IReadOnlyList<IPAddress> addresses, int port, ConnectorOptions options)
    {
        this.server = server;
        maxMessageSize = options.MaxMessageSize;
        Port = port;
        try
        {
            foreach (var address in addresses)
            {
                var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                sockets.Add(socket);
                socket.ReceiveBufferSize = options.BufferSize;
                socket.SendBufferSize = options.BufferSize;
                socket.Bind(new IPEndPoint(address, Port));
                Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            }
        }
        catch (Exception)
        {
            Dispose();
            throw;
        }
    }

    public int Port { get; }

    public IEnumerable<EndPoint> LocalEndPoints => sockets.Select(socket => socket.LocalEndPoint!);

    public int ClientCount
    {
        get
        {
            lock (clientsLock)
            {
                return clients.Count;
            }
        }
    }

    public void Start()
    {
        foreach (var socket in sockets)
        {
            var thread = new Thread(() => Serve(socket)) { IsBackground = true, Name = "Kx.DemoServer UDP" };
            threads.Add(thread);
            thread.Start();
            server.Report("UDP listening on " + socket.LocalEndPoint);
        }
    }

    /// <summary>Sends <paramref name="datagram"/> as it is to every known client.</summary>
    public void SendToClients(ReadOnlySpan<byte> datagram)
    {
        foreach (var (socket, address) in Snapshot())
        {
            try
            {
                socket.SendTo(datagram, SocketFlags.None, address);
            }
            catch (Exception)
            {
                // Datagrams may be lost.
            }
        }
    }

    /// <summary>Sends every client five empty datagrams, which end its connection, and forgets them all.</summary>
    public void CloseConnections()
    {
        for (var i = 0; i < EmptyDatagramsToClose; i++)
        {
            SendToClients([]);
        }
        lock (clientsLock)
        {
            clients.Clear();
        }
        server.Report("UDP clients closed");
    }

    public void Dispose()
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
        foreach (var thread in threads)
        {
            if (thread.IsAlive && Thread.CurrentThread != thread)
            {
                thread.Join(1000);
            }
        }
    }

    private (Socket Socket, SocketAddress Address)[] Snapshot()
    {
        lock (clientsLock)
        {
            return [.. clients];
        }
    }

    private void Serve(Socket socket)
    {
        var buffer = new byte[maxMessageSize];
        var reply = new byte[maxMessageSize];
        var sender = new SocketAddress(socket.AddressFamily);
        var lastClient = new SocketAddress(socket.AddressFamily);
        var lastName = "";
        while (true)
        {
            int count;
            try
            {
                count = socket.ReceiveFrom(buffer, SocketFlags.None, sender);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.MessageSize or SocketError.ConnectionReset)
            {
                // Too large for a frame, or (on some systems) an earlier answer was refused.
                continue;
            }
            catch (Exception)
            {
                return;
            }
            if (!sender.Equals(lastClient))
            {
                lastName = Remember(socket, sender);
                CopyAddress(sender, lastClient);
            }
            var length = DemoDatagramReplies.Answer(server, lastName, buffer.AsSpan(0, count), reply);
            if (length == 0)
            {
                continue;
            }
            try
            {
                socket.SendTo(reply.AsSpan(0, length), SocketFlags.None, sender);
            }
            catch (Exception)
            {
                // Datagrams may be lost.
            }
        }
    }

    // Adds the sender to the known clients when it is new; its name for the log.
    private string Remember(Socket socket, SocketAddress sender)
    {
        var name = "UDP client " + SocketAddressText(sender);
        lock (clientsLock)
        {
            foreach (var (_, address) in clients)
            {
                if (address.Equals(sender))
                {
                    return name;
                }
            }
            var copy = new SocketAddress(sender.Family, sender.Size);
            CopyAddress(sender, copy);
            clients.Add((socket, copy));
        }
        server.Report(name + " connected");
        server.OnClientAdded();
        return name;
    }

    private static void CopyAddress(SocketAddress from, SocketAddress to)
    {
        to.Size = from.Size;
        from.Buffer.Span[..from.Size].CopyTo(to.Buffer.Span);
    }

    private static string SocketAddressText(SocketAddress address)
    {
        var template = new IPEndPoint(address.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        return template.Create(address).ToString() ?? "?";
    }
}
