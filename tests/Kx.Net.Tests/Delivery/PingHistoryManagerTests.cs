using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Delivery;

public class PingHistoryManagerTests
{
    private static Message Pong(byte id)
    {
        var message = new Message(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 16 });
        byte[] frame = [3, 0, 0, 0, 0, 0, id];
        message.TryFillBuffer(frame, 0, frame.Length);
        return message;
    }

    private static byte Ping(PingHistoryManager history)
    {
        var id = history.GetNextPingId();
        history.RecordPing(id);
        return id;
    }

    [Fact]
    public void The_first_pings_after_a_reset_carry_ids_1_2_3()
    {
        var history = new PingHistoryManager(10);
        Assert.Equal([1, 2, 3], Enumerable.Range(0, 3).Select(_ => Ping(history)));
    }

    [Fact]
    public void A_pong_after_20_ms_sets_both_latencies_to_about_20()
    {
        var clock = new SteppedClock();
        var history = new PingHistoryManager(10, clock);
        var id = Ping(history);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        history.RecordPong(Pong(id));
        Assert.Equal(20, history.latestLatency, 6);
        Assert.Equal(history.latestLatency, history.averageLatency);
    }

    [Fact]
    public void After_eleven_pongs_the_average_covers_the_last_ten()
    {
        var history = new PingHistoryManager(10);
        var latencies = new List<double>();
        for (var i = 0; i < 11; i++)
        {
            var id = Ping(history);
            Thread.SpinWait(1000 * (i + 1));
            history.RecordPong(Pong(id));
            latencies.Add(history.latestLatency);
        }
        Assert.Equal(latencies.Skip(1).Average(), history.averageLatency, 9);
    }

    [Fact]
    public void The_51st_outstanding_ping_reuses_an_outstanding_id()
    {
        var history = new PingHistoryManager(10);
        var outstanding = Enumerable.Range(0, 50).Select(_ => Ping(history)).ToHashSet();
        Assert.Contains(history.GetNextPingId(), outstanding);
    }

    [Fact]
    public void A_late_pong_for_an_evicted_ping_is_credited_to_the_ping_that_reuses_its_id()
    {
        var history = new PingHistoryManager(10);
        for (var i = 0; i < 50; i++)
        {
            Ping(history);
        }
        var reused = Ping(history);
        history.RecordPong(Pong(reused));
        // Crediting the pong freed the id again: it is the only free one.
        Assert.Equal(reused, history.GetNextPingId());
    }

    [Fact]
    public void A_pong_for_an_id_never_issued_changes_nothing()
    {
        var history = new PingHistoryManager(10);
        var id = Ping(history);
        history.RecordPong(Pong(id));
        var before = (history.latestLatency, history.averageLatency);
        history.RecordPong(Pong(77));
        Assert.Equal(before, (history.latestLatency, history.averageLatency));
    }

    [Fact]
    public void A_second_pong_for_the_same_ping_is_ignored()
    {
        var clock = new SteppedClock();
        var history = new PingHistoryManager(10, clock);
        var id = Ping(history);
        history.RecordPong(Pong(id));
        var before = history.averageLatency;
        clock.Advance(TimeSpan.FromMilliseconds(5));
        history.RecordPong(Pong(id));
        Assert.Equal(before, history.averageLatency);
    }

    [Fact]
    public void Reset_zeroes_the_latencies_and_restarts_the_ids_at_1()
    {
        var history = new PingHistoryManager(10);
        history.RecordPong(Pong(Ping(history)));
        Ping(history);
        history.Reset();
        Assert.Equal((0d, 0d, (byte)1), (history.latestLatency, history.averageLatency, history.GetNextPingId()));
    }

    [Fact]
    public void When_every_id_was_answered_the_ids_cycle_on()
    {
        var history = new PingHistoryManager(1);
        for (var i = 0; i < 50; i++)
        {
            history.RecordPong(Pong(Ping(history)));
        }
        // 1 was answered first, so it is the oldest free id again.
        Assert.Equal(1, history.GetNextPingId());
    }
}

/// <summary>A clock that moves only when the test says so.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    public void Advance(TimeSpan by) => ticks += by.Ticks;
}
