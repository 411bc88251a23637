using System.Globalization;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.DemoServer;

// Kx.DemoServer [--port N] [--udp-port N] [--ws-port N] [--bind ADDRESS]: runs the demo game server (TCP, UDP and
// WebSocket at /game) until Ctrl+C. Commands on standard input: close (close every client; UDP clients get five empty
// datagrams), split (send a TCP echo frame in 1-byte pieces), malformed (send a TCP length of -1, a 1-byte datagram and
// a WebSocket text message), quit.
// Kx.DemoServer services [--port N] [--data DIR] [--bundles DIR] [--store-key FILE]: runs the demo services alone on
// 127.0.0.1 (--store-key: the desktop store's public key, for the publisher's receipt check).
internal static class DemoServerMain
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "services")
        {
            return ServicesMain.Run(args[1..]);
        }

        var port = 0;
        var udpPort = 0;
        var webSocketPort = 0;
        var bind = "localhost";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" or "--udp-port" or "--ws-port" when i + 1 < args.Length:
                    var option = args[i];
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535)
                    {
                        Console.Error.WriteLine($"Kx.DemoServer: {option} expects a port from 0 to 65535, got '{args[i]}'");
                        return 2;
                    }
                    if (option == "--port")
                    {
                        port = number;
                    }
                    else if (option == "--udp-port")
                    {
                        udpPort = number;
                    }
                    else
                    {
                        webSocketPort = number;
                    }
                    break;
                case "--bind" when i + 1 < args.Length:
                    bind = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Kx.DemoServer [--port N] [--udp-port N] [--ws-port N] [--bind ADDRESS]");
                    return 2;
            }
        }

        DemoGameServer server;
        try
        {
            server = new DemoGameServer(
                new ConnectorOptions(bind, port, ConnectionProtocol.TCP_SOCKET), DemoTransports.All, udpPort, webSocketPort);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException or ArgumentException)
        {
            // A busy port, an address that is not ours, a name that does not resolve: one line, not a stack trace.
            Console.Error.WriteLine($"Kx.DemoServer: cannot listen on {bind} (TCP {port}, UDP {udpPort}, WebSocket {webSocketPort}): "
                + ex.Message);
            return 1;
        }
        using var owned = server;
        server.Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
        using var stop = new StopSignal();
        server.Start();
        Console.WriteLine("Kx.DemoServer on TCP port " + server.Port + ", UDP port " + server.UdpPort + ", WebSocket ws://"
            + bind + ":" + server.WebSocketPort + "/" + DemoGameServer.WebSocketPath + "; Ctrl+C stops it");
        new Thread(() =>
        {
            while (Console.ReadLine() is { } command)
            {
                switch (command.Trim())
                {
                    case "close":
                        server.CloseConnections();
                        break;
                    case "split":
                        server.SendSplit(BaseOpCode.ECHO, "split frame"u8, 1);
                        break;
                    case "malformed":
                        server.SendMalformedLength(-1, []);
                        server.SendDatagram([1]);
                        server.SendText("not a frame");
                        break;
                    case "quit":
                        stop.Set();
                        return;
                    default:
                        Console.WriteLine("commands: close, split, malformed, quit");
                        break;
                }
            }
        })
        { IsBackground = true }.Start();
        stop.Wait();
        Console.WriteLine("stopping");
        return 0;
    }
}
