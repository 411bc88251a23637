using Kx.Net.Buffers;

namespace Kx.Net.Delivery;

/// <summary>Base of handler classes that register per-op-code receivers on one connector.</summary>
public abstract class AbstractHandler
{
    protected readonly Connector Connector;

    protected AbstractHandler(Connector connector)
    {
        this.Connector = connector;
    }

    /// <summary>Forwards to <see cref="Connector.RegisterReceiver"/>.</summary>
    public void RegisterReceiver(short opCode, Inbound inboundMessage, OnMessageReceived onMessageReceived) =>
        Connector.RegisterReceiver(opCode, inboundMessage, onMessageReceived);
}
