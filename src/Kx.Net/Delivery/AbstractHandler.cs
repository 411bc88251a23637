using Kx.Net.Buffers;

namespace Kx.Net.Delivery;

/// <summary>Base of handler classes that register per-op-code receivers on one connector.</summary>
public abstract class AbstractHandler
{
    protected readonly Connector connector;

    protected AbstractHandler(Connector connector)
    {
        this.connector = connector;
    }

    /// <summary>Forwards to <see cref="Connector.RegisterReceiver"/>.</summary>
    public void RegisterReceiver(short opCode, Inbound inboundMessage, OnMessageReceived onMessageReceived) =>
        connector.RegisterReceiver(opCode, inboundMessage, onMessageReceived);
}
