using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kx.Engine.Platform;

namespace Kx.Host.Debugging;

/// <summary>
/// The debug adapter of a running game (kxhost --debug [PORT]): listens on 127.0.0.1 only, one editor at a time. An
/// editor attaches with the <see cref="Token"/> printed when the game started; a second editor while one is attached
/// gets an error response to its first request, saying so, and is disconnected.
/// </summary>
public sealed class DebugServer : IDisposable
{
    /// <summary>How long a refused second editor has to send its first request before it is disconnected anyway.</summary>
    public static readonly TimeSpan RefusalTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly ScriptDebugger debugger;
    private readonly Thread acceptor;
    private readonly Lock gate = new();
    private DebugSession? session;
    private readonly List<DebugSession> pending = [];
    private volatile bool stopped;

    /// <summary>Connections that have not attached yet, at most; more are refused.</summary>
    public const int MaxPending = 8;

    /// <summary>Makes <paramref name="s"/> the attached session; false when another one is.</summary>
    private bool Claim(DebugSession s)
    {
        lock (gate)
        {
            if (session is { IsOpen: true } other && other != s)
            {
                return false;
            }

            session = s;
            pending.Remove(s);
            return true;
        }
    }

    internal DebugServer(ScriptDebugger debugger, int port, string? token = null)
    {
        this.debugger = debugger;
        Token = token ?? DebugSession.NewToken();
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptor = new Thread(Accept) { IsBackground = true, Name = "debug adapter listener" };
        acceptor.Start();
    }

    /// <summary>The port it listens on (the one asked for, or the one the system gave for 0).</summary>
    public int Port { get; }

    /// <summary>What an editor must give to attach (32 hexadecimal digits, new each run).</summary>
    public string Token { get; }

    /// <summary>The line kxhost prints first: where to attach and with what token.</summary>
    public string Banner => $"kxhost: debug adapter on 127.0.0.1:{Port}, token {Token}";

    /// <summary>The attached session, or null.</summary>
    internal DebugSession? Session
    {
        get
        {
            lock (gate)
            {
                return session is { IsOpen: true } ? session : null;
            }
        }
    }

    /// <summary>Raised when an editor has attached and sent its configuration (breakpoints in).</summary>
    public event Action? Configured;

    private void Accept()
    {
        while (!stopped)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            client.NoDelay = true;
            lock (gate)
            {
                pending.RemoveAll(p => !p.IsOpen);
                if (session is { IsOpen: true } || pending.Count >= MaxPending)
                {
                    var refused = new Thread(() => Refuse(client)) { IsBackground = true, Name = "debug adapter refusal" };
                    refused.Start();
                    continue;
                }

                // A connection holds the one session only once it has attached with the token, so one that never does
                // cannot keep the editor out.
                var stream = client.GetStream();
                var connection = new DapConnection(stream, stream, client);
                var s = new DebugSession(connection, debugger, Token, launch: null) { Claim = Claim };
                s.Configured += () => Configured?.Invoke();
                pending.Add(s);
                s.Start();
            }
        }
    }

    /// <summary>Answers the first request of a second editor with an error, then disconnects it.</summary>
    private static void Refuse(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                stream.ReadTimeout = (int)RefusalTimeout.TotalMilliseconds;
                var body = new DapFrameReader(stream).Read();
                var request = body is null ? null : JsonSerializer.Deserialize(body, DapJson.Default.DapRequest);
                if (request is { Command: not null })
                {
                    DapConnection.WriteFailure(stream, request, "another editor is attached to this game: one debug session at a time");
                }

                Log.Warning("debug adapter: refused a second editor (one session at a time)");
            }
            catch (Exception ex) when (ex is IOException or SocketException or DapProtocolException or JsonException
                or ObjectDisposedException)
            {
                // It went away or spoke no protocol: nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        stopped = true;
        listener.Stop();
        Session?.Close();
    }
}
