using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kx.DemoServer;

/// <summary>
/// A tiny HTTP/1.1 text server on 127.0.0.1 (free port) for the demo title screen's news: every request, whatever
/// its path, gets 200 with <see cref="Text"/> as UTF-8 plain text, then the connection closes. Request heads over
/// 8 KiB or slower than 5 s are dropped. One thread accepts; each client is served on the thread pool.
/// </summary>
public sealed class DemoContentServer : IDisposable
{
    private const int MaxHeadBytes = 8192;
    private const int ReadTimeoutMs = 5000;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    /// <summary>Binds at once to a free loopback port.</summary>
    public DemoContentServer(string text)
    {
        Text = text;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The body served; may be changed while running.</summary>
    public string Text { get; set; }

    public int Port { get; }

    /// <summary>The address of the news text.</summary>
    public string NewsUrl => "http://127.0.0.1:" + Port + "/news.txt";

    /// <summary>Starts accepting clients.</summary>
    public void Start() => new Thread(Accept) { IsBackground = true, Name = "Kx.DemoServer content" }.Start();

    public void Dispose() => listener.Stop();

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = listener.AcceptSocket();
            }
            catch (Exception)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Serve(client));
        }
    }

    private void Serve(Socket client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = ReadTimeoutMs;
                if (!ReadHead(client))
                {
                    return;
                }
                var body = Encoding.UTF8.GetBytes(Text);
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: "
                    + body.Length + "\r\nConnection: close\r\n\r\n");
                client.Send(head);
                client.Send(body);
                client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // A client that hangs up early is not the server's failure.
            }
        }
    }

    // Reads up to the blank line that ends the request head; false when the client stops first or sends too much.
    private static bool ReadHead(Socket client)
    {
        var head = new byte[MaxHeadBytes];
        var count = 0;
        while (count < head.Length)
        {
            var read = client.Receive(head, count, head.Length - count, SocketFlags.None);
            if (read == 0)
            {
                return false;
            }
            count += read;
            if (head.AsSpan(0, count).IndexOf("\r\n\r\n"u8) >= 0)
            {
                return true;
            }
        }
        return false;
    }
}
