using Kx.Net.Buffers;

namespace Kx.Net.Delivery;

/// <summary>Per-op-code callback registered with <see cref="Connector.RegisterReceiver"/>.</summary>
public delegate void OnMessageReceived(Inbound inbound);
