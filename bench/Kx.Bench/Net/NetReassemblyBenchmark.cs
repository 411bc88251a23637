using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kx.Net;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// Reassembly of a 64 MiB stream of 38-byte frames, cut beforehand into 128 KiB chunks (the default receive size), through
/// MessagePacker, the chunk's messages released to their pool together after it (one lock per chunk, as a consumer
/// that hands back a frame's worth of messages at once would), against a plain copy of the same bytes.
/// <see cref="Reassembly"/> is the TCP receiver's path: each chunk is a receive chunk the socket has filled, its whole
/// frames become views of it and a frame cut by the chunk's end is copied once. <see cref="CopyingReassembly"/> is
/// the path of bytes handed over in a caller's array, each frame copied into its message.
/// MB/s = 64 MiB ÷ the mean time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class NetReassemblyBenchmark
{
    private const int FrameSize = 38;
    private const int ChunkSize = Constants.DEFAULT_BUFFER_SIZE;
    private const int StreamSize = 64 << 20;

    private byte[] stream = null!;
    private byte[] copy = null!;
    private byte[][] chunks = null!;
    private ReceiveChunk[] receiveChunks = null!;
    private MessagePacker packer = null!;
    private MessagePacker copyingPacker = null!;

    [GlobalSetup]
    public void Setup()
    {
        var frames = StreamSize / FrameSize;
        stream = new byte[frames * FrameSize];
        for (var i = 0; i < frames; i++)
        {
            var offset = i * FrameSize;
            BitConverter.TryWriteBytes(stream.AsSpan(offset), FrameSize - 4);
            BitConverter.TryWriteBytes(stream.AsSpan(offset + 4), BaseOpCode.ECHO);
            BitConverter.TryWriteBytes(stream.AsSpan(offset + 6), (long)i);
        }
        copy = new byte[stream.Length];
        chunks = stream.Chunk(ChunkSize).ToArray();
        receiveChunks = [.. chunks.Select(chunk => new ReceiveChunk(chunk))];
        packer = new MessagePacker(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 });
        copyingPacker = new MessagePacker(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 });
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => stream.AsSpan().CopyTo(copy);

    [Benchmark]
    public int Reassembly()
    {
        var completed = 0;
        foreach (var chunk in receiveChunks)
        {
            // Filled by the socket, as the receiver's pooled chunks are; its last reference went with the run before.
            chunk.Revive();
            var messages = packer.CreateMessagesFromChunk(chunk, 0, chunk.Data.Length);
            completed += messages.Count;
            packer.ReleaseReceiveMessages(CollectionsMarshal.AsSpan(messages));
        }
        return completed;
    }

    [Benchmark]
    public int CopyingReassembly()
    {
        var completed = 0;
        foreach (var chunk in chunks)
        {
            var messages = copyingPacker.CreateMessageToReceive(chunk, chunk.Length);
            completed += messages.Count;
            copyingPacker.ReleaseReceiveMessages(CollectionsMarshal.AsSpan(messages));
        }
        return completed;
    }
}
