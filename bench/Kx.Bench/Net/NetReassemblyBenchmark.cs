using BenchmarkDotNet.Attributes;
using Kx.Net;

namespace Kx.Bench.Net;

/// <summary>
/// Reassembly of a 64 MiB stream of 38-byte frames, cut beforehand into 128 KiB chunks (the default receive size), through
/// MessagePacker, each message released to its pool after its chunk, against a plain copy of the same bytes.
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
    private MessagePacker packer = null!;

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
        packer = new MessagePacker(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 });
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => stream.AsSpan().CopyTo(copy);

    [Benchmark]
    public int Reassembly()
    {
        var completed = 0;
        foreach (var chunk in chunks)
        {
            var messages = packer.CreateMessageToReceive(chunk, chunk.Length);
            completed += messages.Count;
            foreach (var message in messages)
            {
                packer.ReleaseReceiveMessage(message);
            }
        }
        return completed;
    }
}
