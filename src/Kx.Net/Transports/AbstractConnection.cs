using Kx.Net.Delivery;

namespace Kx.Net.Transports;

/// <summary>
/// A transport as the <see cref="Connector"/> sees it: four states, one callback per change of state, a callback per
/// received chunk, and sends of byte ranges. The state is read and written by the main thread, the platform's
/// completion threads and the receiver thread; each change is one atomic compare-and-store, so it fires its
/// callback exactly once even when two threads report it together. A connection serves one connect–disconnect cycle.
/// </summary>
public abstract class AbstractConnection : IDisposable
{
    protected readonly ConnectorOptions Options;
    /// <summary>The connection's ping frame (<see cref="UnifiedNetworkFactory.CreatePingData"/>); its last byte is the id.</summary>
    private readonly byte[] pingData;
    private int stateValue = (int)ConnectionState.DISCONNECTED;
    private int numberReceiveZeroByteInARow;

    public ConnectionEvent? OnConnected;
    public ConnectionEvent? OnConnecting;
    public ConnectionEvent? OnDisconnected;
    public ConnectionEvent? OnDisconnecting;
    public DataReceivedEvent? OnDataReceived;

    /// <summary>
    /// Set by the connector before <see cref="Connect"/> on a stream transport: the receiver then reads into the
    /// packer's receive chunks and reports through it instead of <see cref="OnDataReceived"/>.
    /// </summary>
    internal IChunkReceiver? ChunkReceiver;

    protected AbstractConnection(ConnectorOptions options)
    {
        this.Options = options;
        pingData = UnifiedNetworkFactory.CreatePingData(options);
    }

    /// <summary>The current state; starts <see cref="ConnectionState.DISCONNECTED"/>.</summary>
    public ConnectionState state => (ConnectionState)Volatile.Read(ref stateValue);

    /// <summary>Title of this transport's log lines.</summary>
    protected virtual string LogTag => Tag.BASE_CONNECTION;

    /// <summary>Disconnects.</summary>
    public virtual void Dispose()
    {
        Disconnect();
        GC.SuppressFinalize(this);
    }

    /// <summary>Resolves the host and prepares the transport (may block on DNS); false on any failure.</summary>
    public abstract bool Initialize();

    public abstract void Connect();

    public abstract void Disconnect();

    /// <summary>The state is <see cref="ConnectionState.CONNECTED"/>.</summary>
    public virtual bool IsConnected() => state == ConnectionState.CONNECTED;

    /// <summary>Sends the connection's ping frame carrying <paramref name="pingId"/> as its last byte.</summary>
    public virtual void Ping(byte pingId)
    {
        pingData[^1] = pingId;
        Send(pingData, pingData.Length);
    }

    /// <summary>
    /// Sends <c>data[0 .. bytesNeedWrite - 1]</c>. The bytes are copied before the call returns, so the caller may
    /// reuse or release them at once. Failures are silent; a broken connection is noticed by the receiver.
    /// </summary>
    public abstract void Send(byte[] data, int bytesNeedWrite);

    /// <summary>
    /// As <see cref="Send(byte[], int)"/>; <paramref name="flushFollows"/> says that <see cref="FlushSends"/> will be
    /// called shortly on this thread, which a transport that queues may wait for.
    /// </summary>
    internal virtual void Send(byte[] data, int bytesNeedWrite, bool flushFollows) => Send(data, bytesNeedWrite);

    /// <summary>
    /// Starts sending, on this thread, whatever sends are queued and not yet on their way; nothing for a transport
    /// that sends at once. Main thread.
    /// </summary>
    internal virtual void FlushSends()
    {
    }

    /// <summary>The address and port connected to (or being tried), or null.</summary>
    public abstract System.Net.IPEndPoint? GetConnectedIPEndPoint();

    /// <summary>The options' <see cref="ConnectorOptions.Address"/>.</summary>
    public string GetAddress() => Options.Address;

    /// <summary>
    /// Ends the connection after a fault it cannot recover from (a stream that can no longer be framed): logs
    /// <paramref name="reason"/> as an error under the transport's tag, reports
    /// <see cref="ConnectionState.DISCONNECTED"/> (once, without <see cref="ConnectionState.DISCONNECTING"/>) and
    /// closes the transport. Safe to call from the receiver thread.
    /// </summary>
    public void Abort(string reason)
    {
        UnifiedLogger.Error(LogTag, reason);
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        CloseTransport();
    }

    /// <summary>
    /// The options' host and port as an end point (a host name resolved, the preferred family first), or null; then
    /// <paramref name="prepare"/> with it. False, with nothing prepared, when either fails: how every transport's
    /// <see cref="Initialize"/> begins.
    /// </summary>
    protected bool ResolveAndPrepare(Action<System.Net.IPEndPoint> prepare)
    {
        try
        {
            var endPoint = ConnectionUtils.GetIPEndPoint(Options.Host, Options.Port, Options.IsPreferIPv4);
            if (endPoint is null)
            {
                return false;
            }
            prepare(endPoint);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The receiver's step after each read of <paramref name="count"/> bytes into <paramref name="data"/>: bytes go to
    /// the data callback; an empty read is counted, and the fifth in a row
    /// (<see cref="Constants.MAX_NUMBER_RECEIVE_ZERO_BYTE_IN_A_ROW"/>) reports
    /// <see cref="ConnectionState.DISCONNECTED"/>. False when the receiver must stop.
    /// </summary>
    protected bool HandleRead(byte[] data, int count)
    {
        if (count > 0)
        {
            numberReceiveZeroByteInARow = 0;
            return TriggerDataReceivedEvent(data, count);
        }
        return CountEmptyRead();
    }

    /// <summary>
    /// As <see cref="HandleRead"/> for a read of <paramref name="count"/> bytes into the space
    /// <paramref name="receiver"/> gave; a failure while it frames them ends the connection as there.
    /// </summary>
    private protected bool HandleChunkRead(IChunkReceiver receiver, int count)
    {
        if (count <= 0)
        {
            return CountEmptyRead();
        }
        numberReceiveZeroByteInARow = 0;
        try
        {
            receiver.Received(count);
            return true;
        }
        catch (Exception e)
        {
            AbortAfterReceiveFailure(e);
            return false;
        }
    }

    // Counts an empty read; false (after reporting) at the fifth in a row.
    private bool CountEmptyRead()
    {
        if (++numberReceiveZeroByteInARow < Constants.MAX_NUMBER_RECEIVE_ZERO_BYTE_IN_A_ROW)
        {
            return true;
        }
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        return false;
    }

    /// <summary>
    /// Ends the connection after <see cref="ConnectorOptions.IdleTimeoutMilliseconds"/> without a read (from
    /// <paramref name="whom"/>, when given), through <see cref="Abort"/>.
    /// </summary>
    protected void AbortIdle(string whom = "") =>
        Abort("nothing received" + whom + " for " + Options.IdleTimeoutMilliseconds + " ms; the connection is closed");

    /// <summary>Closes the underlying transport; failures are swallowed.</summary>
    protected abstract void CloseTransport();

    /// <summary>
    /// Stores <paramref name="newState"/> and calls its callback (failures swallowed) on this thread, unless it is
    /// already the current state.
    /// </summary>
    protected void TriggerConnectionEvent(ConnectionState newState)
    {
        if (Interlocked.Exchange(ref stateValue, (int)newState) != (int)newState)
        {
            Notify(newState);
        }
    }

    /// <summary>
    /// Moves from <paramref name="expected"/> to <paramref name="newState"/> and calls its callback, only when the
    /// state is still <paramref name="expected"/>: a late report (a connect completing after a disconnect) loses to the
    /// change that came first. False when nothing changed.
    /// </summary>
    protected bool TriggerConnectionEvent(ConnectionState expected, ConnectionState newState)
    {
        if (Interlocked.CompareExchange(ref stateValue, (int)newState, (int)expected) != (int)expected)
        {
            return false;
        }
        Notify(newState);
        return true;
    }

    // Calls the callback of the state just entered, on this thread; its failure is swallowed.
    private void Notify(ConnectionState newState)
    {
        var callback = newState switch
        {
            ConnectionState.CONNECTED => OnConnected,
            ConnectionState.CONNECTING => OnConnecting,
            ConnectionState.DISCONNECTED => OnDisconnected,
            _ => OnDisconnecting,
        };
        try
        {
            callback?.Invoke();
        }
        catch (Exception)
        {
            // A failing callback must not break the transport.
        }
    }

    /// <summary>Stores a different state without a callback; false when it was already the state.</summary>
    protected bool ChangeState(ConnectionState newState) =>
        Interlocked.Exchange(ref stateValue, (int)newState) != (int)newState;

    /// <summary>
    /// Hands a received chunk to <see cref="OnDataReceived"/>. A failure there (out of memory, say) loses bytes of
    /// the stream, so it ends the connection through <see cref="Abort"/>, naming the failure; false then.
    /// </summary>
    protected bool TriggerDataReceivedEvent(byte[] data, int bytesNeedRead)
    {
        try
        {
            OnDataReceived?.Invoke(data, bytesNeedRead);
            return true;
        }
        catch (Exception e)
        {
            AbortAfterReceiveFailure(e);
            return false;
        }
    }

    /// <summary>Ends the connection after the receiver's own failure (out of memory, say), naming it.</summary>
    protected void AbortAfterReceiveFailure(Exception e) =>
        Abort("handling received data failed (" + e.GetType().Name + ": " + e.Message + "); the connection is closed");
}
