using System.Globalization;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Progress as plain lines, for output that is not a terminal: a bar line "[####----] done/total unit" whenever the
/// work reaches a new tenth, and none in between, so a log file stays short.
/// </summary>
public sealed class LineProgress(TextWriter output) : IToolProgress
{
    private const int BarWidth = 20;
    private readonly Lock gate = new();
    private string unit = "";
    private long total;
    private int lastTenth = -1;

    public void Begin(string unit, long total)
    {
        lock (gate)
        {
            this.unit = unit;
            this.total = total;
            lastTenth = -1;
        }
    }

    public void Report(long done)
    {
        lock (gate)
        {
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

    public void End()
    {
    }
}
