using Kx.DemoServer;
using Kx.Host.Core;
using Kx.Net.Buffers;

namespace Kx.Host.Tests.Network;

/// <summary>
/// A headless host (see <see cref="HostFixture"/>) with a root manager, and a demo game server on 127.0.0.1 with a
/// free port. <see cref="Install"/> sets Lua callbacks on the root manager's connector and network manager that
/// record, in the Lua list <c>events</c>, what reaches the scripts: "CONNECTING", "CONNECTED", "DISCONNECTING",
/// "DISCONNECTED" and "message {opCode} {body as text}" (received messages are released to the packer).
/// </summary>
internal sealed class NetFixture : IDisposable
{
    private const string Recorder = """
        events = {}
        local net = kxHost.networkMgr
        local function record(text) events[#events + 1] = text end
        net.connector.OnConnecting = function() record('CONNECTING') end
        net.connector.OnConnected = function() record('CONNECTED') end
        net.connector.OnDisconnecting = function() record('DISCONNECTING') end
        net.connector.OnDisconnected = function() record('DISCONNECTED') end
        net.ReceivePkgHandle = function(message)
          record('message ' .. message.opCode .. ' ' .. message.buffer:GetString(true))
          net.connector.messagePacker:ReleaseReceiveMessage(message)
        end
        function connect(port) net:Connect('127.0.0.1', port) end
        function send(opCode, text)
          local packer = net.connector.messagePacker
          local message = packer:BeginCreateMessageToSend(opCode)
          message.buffer:PutString(text, true)
          net.connector:Send(message)
          packer:ReleaseSendMessage(message)
        end
        """;

    public NetFixture()
    {
        Host = new HostFixture();
        Mgr = Host.AddRoot();
        Server = new DemoGameServer();
        Server.Start();
    }

    public HostFixture Host { get; }
    public KxMgr Mgr { get; }
    public DemoGameServer Server { get; }

    /// <summary>Runs a chunk through the script host (errors are logged, as for every script).</summary>
    public void Lua(string chunk) => Mgr.luaMgr!.SafeDoString(chunk);

    /// <summary>Installs the recording callbacks and the <c>connect(port)</c> and <c>send(opCode, text)</c> helpers.</summary>
    public void Install() => Lua(Recorder);

    /// <summary>Installs the recorder, connects from Lua and steps frames until the connection is reported on both ends.</summary>
    public bool ConnectFromLua()
    {
        Install();
        Lua($"connect({Server.Port})");
        // The client sees CONNECTED as soon as the handshake ends, possibly before the server has taken the
        // connection in; wait for both so server-side actions (close, send) reach this client.
        Host.World.StepUntil(() => Events().Contains("CONNECTED"));
        return Server.WaitForClients(1, TimeSpan.FromSeconds(5));
    }

    /// <summary>Sends, from the server to every client, one frame whose body is <paramref name="text"/> as the recorder reads it.</summary>
    public void ServerSend(short opCode, string text)
    {
        var body = new ByteBuf(256);
        body.PutString(text, true);
        Server.Send(opCode, body.Data.AsSpan(0, body.writePos));
    }

    /// <summary>The Lua list <c>events</c> so far.</summary>
    public List<string> Events()
    {
        Lua("joined = table.concat(events, '|')");
        var joined = (string)Mgr.luaMgr!.Env["joined"]!;
        return joined.Length == 0 ? [] : [.. joined.Split('|')];
    }

    /// <summary>The Lua list <c>events</c> so far, joined with "|".</summary>
    public string EventText() => string.Join('|', Events());

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}
