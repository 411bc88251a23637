using Kx.Engine.Platform;

namespace Kx.Host.Tests.Tools;

/// <summary>Records the platform log lines its flow writes while it lives (not those of a test running beside it).</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly IDisposable listening;

    public LogRecorder() => listening = Log.Listen(Record);

    private void Record(LogEntry e)
    {
        lock (entries)
        {
            entries.Add(e);
        }
    }

    public List<string> Lines(LogLevel level)
    {
        lock (entries)
        {
            return entries.Where(e => e.Level == level).Select(e => e.Text).ToList();
        }
    }

    public List<string> All()
    {
        lock (entries)
        {
            return entries.Select(e => e.Text).ToList();
        }
    }

    public void Dispose() => listening.Dispose();
}
