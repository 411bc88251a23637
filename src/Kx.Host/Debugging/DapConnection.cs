using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kx.Host.Debugging;

/// <summary>
/// One editor's connection: a reader thread that parses requests and hands them to the session, and a writer thread
/// that sends responses and events in order. Output events (the game's log) are dropped past
/// <see cref="MaxQueuedOutput"/> waiting ones, with a line saying how many, so a stalled editor never stalls the
/// game; anything else past <see cref="MaxQueued"/> waiting messages ends the connection.
/// </summary>
public sealed class DapConnection : IDisposable
{
    /// <summary>Output events waiting to be written before further ones are dropped.</summary>
    public const int MaxQueuedOutput = 2000;

    /// <summary>Messages waiting to be written before the connection counts as stalled and is closed.</summary>
    public const int MaxQueued = 20000;

    private readonly Stream input, output;
    private readonly BlockingCollection<(byte[] Body, bool IsOutput)> queue = new(new ConcurrentQueue<(byte[], bool)>());
    private readonly IDisposable? owner;
    private int seq, queuedOutput, dropped, closed;
    private Thread? reader, writer;
    private Action<string?>? onClosed;

    /// <param name="input">Where requests come from.</param>
    /// <param name="output">Where responses and events go.</param>
    /// <param name="owner">Disposed with the connection (the socket).</param>
    public DapConnection(Stream input, Stream output, IDisposable? owner = null)
    {
        this.input = input;
        this.output = output;
        this.owner = owner;
    }

    public bool IsOpen => Volatile.Read(ref closed) == 0;

    /// <summary>Starts reading: each request goes to <paramref name="onRequest"/> on the reader thread; when the
    /// connection ends, <paramref name="onEnded"/> gets the reason (null: the editor closed it).</summary>
    public void Start(Action<DapRequest> onRequest, Action<string?> onEnded)
    {
        onClosed = onEnded;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "debug adapter writer" };
        writer.Start();
        reader = new Thread(() => ReadLoop(onRequest)) { IsBackground = true, Name = "debug adapter reader" };
        reader.Start();
    }

    private void ReadLoop(Action<DapRequest> onRequest)
    {
        var frames = new DapFrameReader(input);
        string? reason = null;
        try
        {
            while (IsOpen)
            {
                var body = frames.Read();
                if (body is null)
                {
                    break;
                }

                DapRequest? request;
                try
                {
                    request = JsonSerializer.Deserialize(body, DapJson.Default.DapRequest);
                }
                catch (JsonException ex)
                {
                    Output("important", "kxhost: an unreadable message was ignored: " + ex.Message + "\n");
                    continue;
                }

                if (request is not { Type: "request", Command: not null })
                {
                    Output("important", "kxhost: a message that is no request was ignored\n");
                    continue;
                }

                onRequest(request);
            }
        }
        catch (DapProtocolException ex)
        {
            reason = ex.Message;
            Output("important", "kxhost: the connection is closed: " + ex.Message + "\n");
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            reason = IsOpen ? ex.Message : null;
        }

        Close(reason);
    }

    private void WriteLoop()
    {
        try
        {
            foreach (var (body, isOutput) in queue.GetConsumingEnumerable())
            {
                if (isOutput)
                {
                    Interlocked.Decrement(ref queuedOutput);
                }

                DapFrameWriter.Write(output, body);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Close(ex is InvalidOperationException ? null : ex.Message);
        }
    }

    public void Respond(DapRequest request) => Respond(request, new EmptyBody(), DapJson.Default.EmptyBody);

    public void Respond<T>(DapRequest request, T body, JsonTypeInfo<T> info) =>
        Enqueue(Write(w =>
        {
            w.WriteString("type", "response");
            w.WriteNumber("request_seq", request.Seq);
            w.WriteBoolean("success", true);
            w.WriteString("command", request.Command);
            w.WritePropertyName("body");
            JsonSerializer.Serialize(w, body, info);
        }), false);

    /// <summary>An error response: the request failed, with a message the editor shows.</summary>
    public void Fail(DapRequest request, string message) => Enqueue(Write(w => WriteFailure(w, request, message)), false);

    /// <summary>Writes an error response straight to <paramref name="stream"/> (a refused connection has no session).</summary>
    public static void WriteFailure(Stream stream, DapRequest request, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", 1);
            WriteFailure(w, request, message);
            w.WriteEndObject();
        }

        DapFrameWriter.Write(stream, buffer.WrittenSpan);
    }

    private static void WriteFailure(Utf8JsonWriter w, DapRequest request, string message)
    {
        w.WriteString("type", "response");
        w.WriteNumber("request_seq", request.Seq);
        w.WriteBoolean("success", false);
        w.WriteString("command", request.Command);
        w.WriteString("message", message);
        w.WriteStartObject("body");
        w.WriteStartObject("error");
        w.WriteNumber("id", 1);
        w.WriteString("format", message);
        w.WriteBoolean("showUser", true);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public void Event<T>(string name, T body, JsonTypeInfo<T> info) =>
        Enqueue(Write(w =>
        {
            w.WriteString("type", "event");
            w.WriteString("event", name);
            w.WritePropertyName("body");
            JsonSerializer.Serialize(w, body, info);
        }), false);

    public void Event(string name) => Event(name, new EmptyBody(), DapJson.Default.EmptyBody);

    /// <summary>An output event; dropped (and counted) while too many wait to be written.</summary>
    public void Output(string category, string text)
    {
        if (Interlocked.Increment(ref queuedOutput) > MaxQueuedOutput)
        {
            Interlocked.Decrement(ref queuedOutput);
            Interlocked.Increment(ref dropped);
            return;
        }

        int lost = Interlocked.Exchange(ref dropped, 0);
        if (lost > 0)
        {
            text = $"[{lost} log lines were dropped: the editor read them too slowly]\n" + text;
        }

        var body = new OutputBody { Category = category, Output = text };
        Enqueue(Write(w =>
        {
            w.WriteString("type", "event");
            w.WriteString("event", "output");
            w.WritePropertyName("body");
            JsonSerializer.Serialize(w, body, DapJson.Default.OutputBody);
        }), true);
    }

    private byte[] Write(Action<Utf8JsonWriter> fill)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", Interlocked.Increment(ref seq));
            fill(w);
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private void Enqueue(byte[] body, bool isOutput)
    {
        if (!IsOpen)
        {
            if (isOutput)
            {
                Interlocked.Decrement(ref queuedOutput);
            }

            return;
        }

        if (queue.Count >= MaxQueued)
        {
            Close("the editor stopped reading");
            return;
        }

        try
        {
            queue.Add((body, isOutput));
        }
        catch (InvalidOperationException)
        {
            // closed meanwhile
        }
    }

    /// <summary>Ends the connection once what is queued has been written (or could not be).</summary>
    public void Close(string? reason = null)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        queue.CompleteAdding();
        if (Thread.CurrentThread != writer)
        {
            writer?.Join(TimeSpan.FromSeconds(2));
        }

        try
        {
            input.Dispose();
            output.Dispose();
            owner?.Dispose();
        }
        catch (IOException)
        {
            // already gone
        }

        onClosed?.Invoke(reason);
    }

    /// <summary>Waits until the reader has seen the end (tests).</summary>
    public bool WaitUntilClosed(TimeSpan timeout) => reader?.Join(timeout) ?? true;

    public void Dispose() => Close();
}
