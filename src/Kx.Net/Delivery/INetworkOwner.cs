using Kx.Net.Framing;

namespace Kx.Net.Delivery;

/// <summary>
/// The owner of a <see cref="Connector"/> (the host's network manager). The connector hands it its
/// <see cref="Dispatcher"/> through <see cref="Register"/>; the owner then calls
/// <see cref="Dispatcher.InvokePending"/> once per frame on the main thread, and <see cref="Connector.Dispose"/>
/// when the application quits. Every received message is handed to <see cref="ReceivePkgHandle"/>, read at delivery time.
/// </summary>
public interface INetworkOwner
{
    /// <summary>Called once, from the connector's constructor.</summary>
    public void Register(Dispatcher dispatcher);

    /// <summary>The script handler of received messages; when not set, messages are dropped at delivery.</summary>
    public Action<Message>? ReceivePkgHandle { get; }
}
