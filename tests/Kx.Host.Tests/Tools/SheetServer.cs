using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kx.Host.Tests.Tools;

/// <summary>
/// A loopback stand-in for the spreadsheet export: answers GET .../export?format=tsv&amp;gid=N with the sheet text
/// registered for N (status 200), or 404 for an unknown sheet. One request per connection.
/// </summary>
internal sealed class SheetServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, string> sheets = new();
    private readonly List<string> paths = new();
    private readonly CancellationTokenSource stop = new();

    public SheetServer()
    {
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Host => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Add(string gid, string tsv) { lock (sheets)
        {
            sheets[gid] = tsv;
        }
    }

    /// <summary>Request paths received, in order.</summary>
    public string[] Paths { get { lock (paths) { return paths.ToArray(); } } }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync() ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "";
                lock (paths)
                {
                    paths.Add(path);
                }

                var gid = path.Contains("gid=") ? path[(path.IndexOf("gid=") + 4)..] : "";
                string? body;
                lock (sheets)
                {
                    sheets.TryGetValue(gid, out body);
                }

                var bytes = Encoding.UTF8.GetBytes(body ?? "missing");
                var status = body is null ? "404 Not Found" : "200 OK";
                var head = $"HTTP/1.1 {status}\r\nContent-Type: text/tab-separated-values\r\n" +
                    $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
