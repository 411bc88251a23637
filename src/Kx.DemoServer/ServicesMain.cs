/*
 * Turns the command line into service options, starts the host and holds the calling thread until
 * a stop is signalled. Settings go from the argument loop into DemoServiceOptions, then
 * DemoServiceSet, whose Start returns a host already bound, so the printed addresses carry the
 * real port. The main thread and the console reader thread share only the StopSignal.
 */
using System.Globalization;
using Kx.DemoServer.Services;

namespace Kx.DemoServer;

// The demo services alone: one host on 127.0.0.1 until Ctrl+C, SIGTERM or "quit" on standard input; prints each address.
internal static class ServicesMain
{
    public static int Run(string[] args)
    {
        var port = 0;
        string? data = null;
        string? bundles = null;
        string? storeKey = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option: a trailing "--port" falls through to
                // default, prints the usage and returns 2. A value that is not an integer makes
                // int.Parse throw.
                case "--port" when i + 1 < args.Length:
                    port = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                case "--bundles" when i + 1 < args.Length:
                    bundles = args[++i];
                    break;
                case "--store-key" when i + 1 < args.Length:
                    storeKey = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine("usage: Kx.DemoServer services [--port N] [--data DIR] [--bundles DIR] [--store-key FILE]");
                    return 2;
            }
        }

        // The publisher checks purchase receipts with the desktop store's public key, receipt-key.pub.pem in the store's own
        // folder beside kxhost's data folder (e.g. ~/.local/share/store-kxhost).
        var options = new DemoServiceOptions { BundleFolder = bundles, StorePublicKeyFile = storeKey };
        // DataFolder can only be set at initialization, so the options are built again; without
        // --data its temp-folder default stays.
        if (data is not null)
        {
            options = new DemoServiceOptions { BundleFolder = bundles, DataFolder = Path.GetFullPath(data), StorePublicKeyFile = storeKey };
        }
        var set = new DemoServiceSet(options);
        using var host = set.Start(port, line => Console.WriteLine(Stamp() + " " + line));
        using var stop = new StopSignal();
        Console.WriteLine("Kx.DemoServer services on " + host.BaseUrl + " (data in " + options.DataFolder + "); Ctrl+C stops them");
        foreach (var (key, value) in set.LaunchSettings(host))
        {
            Console.WriteLine("  --set " + key + "=" + value);
        }
        // End of input ends this loop without stopping the services, so they keep running with
        // standard input closed. As a background thread, a blocked ReadLine cannot hold up process
        // exit.
        new Thread(() =>
        {
            while (Console.ReadLine() is { } command)
            {
                if (command.Trim() == "quit")
                {
                    stop.Set();
                    return;
                }
            }
        })
        { IsBackground = true }.Start();
        // After this returns, the using variables are disposed in reverse order: signal handlers
        // first, then the host.
        stop.Wait();
        Console.WriteLine("stopping");
        return 0;
    }

    private static string Stamp() => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
