/*
 * Serves canned HTTP answers to the tests over real sockets. The constructor starts listening and
 * launches AcceptLoop, which hands each connection to its own Serve task. Serve does the TLS
 * handshake if there is a certificate, records the request head, writes the reply and closes the
 * connection. Tests read the recorded heads and server names while those tasks may still be
 * running, so both lists are locked and handed out as copies.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kx.Host.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port chosen by the system): every request gets the same status and body,
/// then the connection closes. With a certificate it speaks TLS and records the server name each client sent.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly X509Certificate2? certificate;
    private readonly List<string> requests = new();
    private readonly List<string?> serverNames = new();

    public LoopbackHttpServer(int status, byte[] body, X509Certificate2? certificate = null)
    {
        Status = status;
        Body = body;
        this.certificate = certificate;
        // Listening starts before the constructor returns, so Port is known and a client can
        // connect at once, even if the accept loop has not run yet.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Status and Body are read when a reply is built, so a change applies to later replies.
    /// </summary>
    public int Status { get; set; }
    public byte[] Body { get; set; }
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    /// <summary>
    /// A test can pass a host name instead of the address, which a TLS client then sends as the
    /// server name.
    /// </summary>
    public string Url(string path = "/file.txt",
        string host = "127.0.0.1") => $"{(certificate is null ? "http" : "https")}://{host}:{Port}{path}";

    /// <summary>Request heads received so far (request line and header lines).</summary>
    public string[] Requests { get { lock (requests) { return requests.ToArray(); } } }
    /// <summary>Server names sent in TLS handshakes (null: none).</summary>
    public string?[] ServerNames { get { lock (serverNames) { return serverNames.ToArray(); } } }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow client does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                    {
                        ServerCertificateSelectionCallback = (_, name) =>
                        {
                            lock (serverNames)
                            {
                                // Recorded during the handshake, so the name is kept even if the
                                // client then rejects the certificate.
                                serverNames.Add(string.IsNullOrEmpty(name) ? null : name);
                            }

                            return certificate;
                        },
                    }, stop.Token);
                    stream = tls;
                }
                // Only the head is read; a request body is neither read nor recorded. The head is
                // stored before the reply goes out, so a client that has its answer will find its
                // request in the list.
                var head = await ReadHead(stream);
                lock (requests)
                {
                    requests.Add(head);
                }

                var reply = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {Status} Status\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, stop.Token);
                await stream.WriteAsync(Body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception) { } // a client that hangs up early is not the server's failure
        }
    }

    private static async Task<string> ReadHead(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly behind the blank line that ends the head. If the
        // client closes earlier, the read returns 0 and the partial head is returned.
        while (await stream.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    /// <summary>A port on 127.0.0.1 where nothing listens (connections are refused).</summary>
    public static int ClosedPort()
    {
        // Lets the system pick a free port and releases it at once. Nothing reserves the number
        // afterwards, so ask for it just before use.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
