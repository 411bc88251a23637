using System.Globalization;
using Kx.Net;

namespace Kx.DemoServer;

// Kx.DemoServer [--port N] [--bind ADDRESS]: runs the demo game server until Ctrl+C.
// Commands on standard input: close (close every client), split (send an echo frame in 1-byte pieces),
// malformed (send a length of -1), quit.
// Kx.DemoServer services [--port N] [--data DIR] [--bundles DIR]: runs the demo services alone on 127.0.0.1.
internal static class DemoServerMain
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "services")
        {
            return ServicesMain.Run(args[1..]);
        }

        var port = 0;
        var bind = "localhost";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length:
                    port = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--bind" when i + 1 < args.Length:
                    bind = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Kx.DemoServer [--port N] [--bind ADDRESS]");
                    return 2;
            }
        }

        using var server = new DemoGameServer(new ConnectorOptions(bind, port, ConnectionProtocol.TCP_SOCKET));
        server.Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        server.Start();
        Console.WriteLine("Kx.DemoServer on port " + server.Port + "; Ctrl+C stops it");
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
