using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Kx.Net.Delivery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kx.DemoServer;

/// <summary>
/// The demo game server's WebSocket side: an HTTP endpoint of its own (ASP.NET Core's Kestrel) on the server's bound
/// addresses (over TLS with a certificate: wss://), where "/" + <see cref="Path"/> accepts WebSocket connections.
/// Each binary message is one frame without length prefix and is answered with one binary message; a text message or
/// one larger than the maximum message size closes that connection with the matching close status. The control
/// methods reach every connection.
/// </summary>
internal sealed class DemoWebSocketEndpoint : IDisposable
{
    /// <summary>The URL path of the game endpoint.</summary>
    public const string Path = "game";

    private readonly DemoGameServer server;
    private readonly int maxMessageSize;
    private readonly WebApplication app;
    private readonly List<DemoWebSocketSession> sessions = [];
    private readonly Lock sessionsLock = new();
    private int nextId;

    public DemoWebSocketEndpoint(
        DemoGameServer server, IReadOnlyList<IPAddress> addresses, int port, ConnectorOptions options, X509Certificate2? certificate)
    {
        this.server = server;
        maxMessageSize = options.MaxMessageSize;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            foreach (var address in addresses)
            {
                kestrel.Listen(address, port, listen =>
                {
                    if (certificate is not null)
                    {
                        listen.UseHttps(certificate);
                    }
                });
            }
        });
        app = builder.Build();
        app.UseWebSockets();
        app.Map("/" + Path, Accept);
        Port = port;
    }

    /// <summary>The bound port; the chosen one after <see cref="Start"/> when 0 was asked.</summary>
    public int Port { get; private set; }

    public int ClientCount
    {
        get
        {
            lock (sessionsLock)
            {
                return sessions.Count;
            }
        }
    }

    /// <summary>Starts serving; returns once bound.</summary>
    public void Start()
    {
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        server.Report("WebSocket listening on port " + Port + " at /" + Path);
    }

    public void SendToClients(ReadOnlySpan<byte> message, WebSocketMessageType type)
    {
        var copy = message.ToArray();
        foreach (var session in Snapshot())
        {
            session.Send(copy, type);
        }
    }

    public void CloseConnections()
    {
        foreach (var session in Snapshot())
        {
            session.Close(WebSocketCloseStatus.NormalClosure);
        }
    }

    public void Dispose()
    {
        CloseConnections();
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Stopping gave up on slow connections.
        }
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    internal void OnSessionClosed(DemoWebSocketSession session)
    {
        lock (sessionsLock)
        {
            sessions.Remove(session);
        }
        server.Report("WebSocket client " + session.Id + " disconnected");
    }

    private DemoWebSocketSession[] Snapshot()
    {
        lock (sessionsLock)
        {
            return [.. sessions];
        }
    }

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var session = new DemoWebSocketSession(this, server, socket, Interlocked.Increment(ref nextId), maxMessageSize);
        lock (sessionsLock)
        {
            sessions.Add(session);
        }
        server.Report("WebSocket client " + session.Id + " connected from " + context.Connection.RemoteIpAddress);
        server.OnClientAdded();
        await session.RunAsync(context.RequestAborted).ConfigureAwait(false);
    }
}
