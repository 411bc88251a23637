namespace Kx.Net.Transports;

/// <summary>A connection state callback; runs on the thread that caused the change unless the connector queues it.</summary>
public delegate void ConnectionEvent();

/// <summary>Receives one chunk of stream bytes (or one datagram); <paramref name="data"/> is valid only during the call.</summary>
public delegate void DataReceivedEvent(byte[] data, int bytesNeedRead);
