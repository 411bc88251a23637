using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// Progress for a log: besides a bar line per tenth, a timed line every interval with the time, the count, the rate
/// since the last line and the time left at that rate, which a stall turns into how long nothing moved.
/// </summary>
public sealed class LineProgressTests
{
    /// <summary>A clock the test moves; its one timer fires when the test says.</summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 5, 4, 41, 50, TimeSpan.Zero);
        public TimeSpan? Period { get; private set; }
        private TimerCallback? callback;

        public override DateTimeOffset GetUtcNow() => Now;

        public override long GetTimestamp() => Now.UtcTicks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            this.callback = callback;
            Period = period;
            return new Handle(this);
        }

        /// <summary>Moves the clock on and fires the timer, as the interval passing would.</summary>
        public void Pass(TimeSpan span)
        {
            Now += span;
            callback?.Invoke(null);
        }

        private sealed class Handle(Clock clock) : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;

            public void Dispose() => clock.callback = null;

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }

    [Fact]
    public void A_timed_line_every_interval_gives_the_time_count_rate_and_time_left()
    {
        var clock = new Clock();
        var output = new StringWriter();
        using var progress = new LineProgress(output, TimeSpan.FromSeconds(10), clock);
        progress.Begin("battles", 583_200);
        progress.Report(18_950);
        clock.Pass(TimeSpan.FromSeconds(10));
        progress.Report(37_900);
        clock.Pass(TimeSpan.FromSeconds(10));
        clock.Pass(TimeSpan.FromSeconds(10));
        clock.Pass(TimeSpan.FromSeconds(10));
        progress.End();
        clock.Pass(TimeSpan.FromSeconds(10));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(TimeSpan.FromSeconds(10), clock.Period);
        Assert.Equal(
        [
            "[--------------------] 18950/583200 battles",
            "2026-01-05T04:42:00Z 18950/583200 battles (3.2 %), 1895/s, 4 m 57 s left",
            "2026-01-05T04:42:10Z 37900/583200 battles (6.5 %), 1895/s, 4 m 47 s left",
            "2026-01-05T04:42:20Z 37900/583200 battles (6.5 %), 0/s, no progress for 10 s",
            "2026-01-05T04:42:30Z 37900/583200 battles (6.5 %), 0/s, no progress for 20 s",
        ], lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(null)]
    public void No_interval_gives_only_the_bar_lines_and_the_default_is_ten_seconds(int? seconds)
    {
        var clock = new Clock();
        var output = new StringWriter();
        using var progress = new LineProgress(output, seconds is { } s ? TimeSpan.FromSeconds(s) : null, clock);
        progress.Begin("files", 10);
        progress.Report(5);
        clock.Pass(TimeSpan.FromSeconds(10));
        Assert.Equal(seconds is null ? TimeSpan.FromSeconds(10) : null, clock.Period);
        Assert.Equal(seconds is null ? 2 : 1, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
