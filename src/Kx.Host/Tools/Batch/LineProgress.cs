using System.Globalization;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Progress as plain lines, for output that is not a terminal (a log file): a bar line "[####----] done/total unit"
/// whenever the work reaches a new tenth, and every <see cref="Every"/> (default 10 s; zero: never) a timed line a log
/// can be read by, "2026-01-05T04:41:56Z 12345/583200 battles (2.1 %), 1850/s, 4 m 43 s left" (UTC; the rate since
/// the last timed line, and the time left at that rate; "no progress for 20 s" when nothing moved).
/// </summary>
public sealed class LineProgress : IToolProgress, IDisposable
{
    private const int BarWidth = 20;
    private readonly TextWriter output;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private string unit = "";
    private long total;
    private int lastTenth = -1;
    private long done;
    private ITimer? timer;
    private long lastDone;
    private long lastStamp;
    private long stalledSince;

    /// <param name="output">Where the lines go.</param>
    /// <param name="every">Time between two timed lines (null: 10 s; zero: no timed lines).</param>
    /// <param name="time">The clock (the system's by default).</param>
    public LineProgress(TextWriter output, TimeSpan? every = null, TimeProvider? time = null)
    {
        this.output = output;
        this.time = time ?? TimeProvider.System;
        Every = every ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>Time between two timed lines; zero: none.</summary>
    public TimeSpan Every { get; }

    public void Begin(string unit, long total)
    {
        lock (gate)
        {
            this.unit = unit;
            this.total = total;
            lastTenth = -1;
            done = lastDone = 0;
            lastStamp = stalledSince = time.GetTimestamp();
            timer?.Dispose();
            timer = Every > TimeSpan.Zero ? time.CreateTimer(_ => Tick(), null, Every, Every) : null;
        }
    }

    public void Report(long done)
    {
        lock (gate)
        {
            this.done = Math.Max(this.done, done);
            if (total <= 0)
            {
                return;
            }

            int tenth = (int)Math.Min(10, done * 10 / total);
            if (tenth == lastTenth)
            {
                return;
            }

            lastTenth = tenth;
            int filled = (int)Math.Min(BarWidth, done * BarWidth / total);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{new string('#', filled)}{new string('-', BarWidth - filled)}] {done}/{total} {unit}"));
        }
    }

    /// <summary>Writes the timed line for the count reported so far (the timer calls it every <see cref="Every"/>).</summary>
    internal void Tick()
    {
        lock (gate)
        {
            if (timer is null)
            {
                return;
            }

            long now = time.GetTimestamp();
            double seconds = time.GetElapsedTime(lastStamp, now).TotalSeconds;
            double rate = seconds > 0 ? (done - lastDone) / seconds : 0;
            if (done > lastDone)
            {
                stalledSince = now;
            }

            string left = rate > 0 ? Duration((total - done) / rate) + " left"
                : $"no progress for {time.GetElapsedTime(stalledSince, now).TotalSeconds:0} s";
            double percent = total > 0 ? done * 100.0 / total : 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{time.GetUtcNow():yyyy-MM-ddTHH:mm:ssZ} {done}/{total} {unit} ({percent:0.0} %), {rate:0}/s, {left}"));
            output.Flush();
            (lastDone, lastStamp) = (done, now);
        }
    }

    /// <summary>"1 h 02 m", "4 m 43 s", "25 s".</summary>
    private static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2));
        return t.TotalHours >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{(long)t.TotalHours} h {t.Minutes:00} m")
            : t.TotalMinutes >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{t.Minutes} m {t.Seconds:00} s")
            : string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(t.TotalSeconds):0} s");
    }

    public void End()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    public void Dispose() => End();
}
