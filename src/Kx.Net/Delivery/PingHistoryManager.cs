using Kx.Net.Buffers;
using Kx.Net.Framing;

namespace Kx.Net.Delivery;

/// <summary>
/// Round-trip latency from pings and their pongs. Hands out ping ids 1–50, remembers when each ping left, and on
/// its pong (op code 0, first body byte = id) records the latency in milliseconds and a moving average over the
/// last <c>numberPingSamples</c> samples. Lost pings are not timed out: when all 50 ids are out, a random
/// outstanding one is reused. Every operation takes the manager's own lock, so the main thread (ids, reads) and
/// the receiver thread (<see cref="RecordPong(Message)"/>) never see it half-updated. Times come from a monotonic clock.
/// </summary>
public sealed class PingHistoryManager
{
    private readonly Lock historyLock = new();
    private readonly int numberPingSamples;
    private readonly Dictionary<byte, long> pingHistory = new(Constants.PING_RECORD_HISTORY_LENGTH);
    private readonly Queue<double> pingSamples;
    private readonly IdPool pingIdPool = new(Constants.PING_RECORD_HISTORY_LENGTH);
    private readonly Random rand = new();
    private double average;
    private double latest;

    private readonly TimeProvider time;

    /// <summary>Averages over <paramref name="numberPingSamples"/> samples (values below 1 count as 1). Round trips
    /// are timed by <paramref name="time"/> (the system clock when absent; tests pass a clock they step).</summary>
    public PingHistoryManager(int numberPingSamples, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        this.numberPingSamples = Math.Max(1, numberPingSamples);
        pingSamples = new Queue<double>(this.numberPingSamples);
        Reset();
    }

    /// <summary>Mean of the recent samples in milliseconds; 0 after a reset.</summary>
    public double averageLatency
    {
        get
        {
            lock (historyLock)
            {
                return average;
            }
        }
    }

    /// <summary>The last measured latency in milliseconds; 0 after a reset.</summary>
    public double latestLatency
    {
        get
        {
            lock (historyLock)
            {
                return latest;
            }
        }
    }

    /// <summary>Forgets outstanding pings and samples; the next id is 1 again.</summary>
    public void Reset()
    {
        lock (historyLock)
        {
            pingHistory.Clear();
            pingIdPool.Reset();
            pingSamples.Clear();
            average = 0;
            latest = 0;
        }
    }

    /// <summary>The id for the next ping: the oldest free one, or a random outstanding one (no longer measured) when all are out.</summary>
    public byte GetNextPingId()
    {
        lock (historyLock)
        {
            var id = pingIdPool.GetId();
            if (id != 0)
            {
                return id;
            }
            if (pingHistory.Count == 0)
            {
                pingIdPool.Reset();
                return pingIdPool.GetId();
            }
            var outstanding = pingHistory.Keys.ToArray();
            id = outstanding[rand.Next(outstanding.Length)];
            pingHistory.Remove(id);
            return id;
        }
    }

    /// <summary>Notes the send time of ping <paramref name="pingId"/>, replacing an earlier one.</summary>
    public void RecordPing(byte pingId)
    {
        lock (historyLock)
        {
            pingHistory[pingId] = time.GetTimestamp();
        }
    }

    /// <summary>Credits a received pong, whose read position is at its first body byte (the id); unknown ids are ignored.</summary>
    public void RecordPong(Message message) => RecordPong(message.buffer.GetByte());

    /// <summary>As <see cref="RecordPong(Message)"/>, for the pong's id read straight from the stream.</summary>
    internal void RecordPong(byte id)
    {
        var now = time.GetTimestamp();
        lock (historyLock)
        {
            if (!pingHistory.Remove(id, out var sentAt))
            {
                return;
            }
            latest = time.GetElapsedTime(sentAt, now).TotalMilliseconds;
            pingIdPool.PutId(id);
            if (pingSamples.Count >= numberPingSamples)
            {
                pingSamples.Dequeue();
            }
            pingSamples.Enqueue(latest);
            double sum = 0;
            foreach (var sample in pingSamples)
            {
                sum += sample;
            }
            average = sum / pingSamples.Count;
        }
    }
}
