namespace Kx.Engine.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One line of the platform log. <see cref="Context"/> is the object the message concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context, DateTime Time);

/// <summary>
/// The platform log: always on, thread-safe. Lines go to every sink (console by default; a rotating file once
/// <see cref="LogFile"/> is opened), to <see cref="Written"/> listeners, and to the listeners of the world whose flow
/// wrote them (<see cref="World.Logged"/>: on-screen log views, error pages, a test's record of its own world).
/// </summary>
public static class Log
{
    private static readonly Lock gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static readonly AsyncLocal<Action<LogEntry>[]?> FlowListeners = new();

    /// <summary>Raised for every line of the process, on the thread that logged it (a world's own lines:
    /// <see cref="World.Logged"/>).</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Raised for every logged exception, with the exception itself, after its line was written; on the thread
    /// that logged it (error pages read the error's own details).</summary>
    public static event Action<Exception, object?>? ExceptionLogged;

    /// <summary>Write lines to standard error as well (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message?.ToString() ?? "Null", context);
    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message?.ToString() ?? "Null", context);
    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message?.ToString() ?? "Null", context);
    public static void Exception(Exception exception, object? context = null)
    {
        Write(LogLevel.Exception, exception.ToString(), context);
        try { ExceptionLogged?.Invoke(exception, context); }
        catch (Exception) { /* a broken listener must not break the caller */ }
        World.CurrentOrNull?.ReportException(exception, context);
    }

    /// <summary>
    /// Sends <paramref name="listener"/> the lines written in the calling flow of work, and in the threads and tasks
    /// started from it, until the returned scope is disposed (in the same flow); lines of other flows (a test
    /// running beside) do not reach it. Made for a test's record of what it logged.
    /// </summary>
    public static IDisposable Listen(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var prior = FlowListeners.Value;
        FlowListeners.Value = prior is null ? [listener] : [.. prior, listener];
        return new ListenScope(listener);
    }

    private sealed class ListenScope(Action<LogEntry> listener) : IDisposable
    {
        public void Dispose()
        {
            var now = FlowListeners.Value;
            if (now is not null && Array.IndexOf(now, listener) >= 0)
            {
                var rest = now.Where(l => l != listener).ToArray();
                FlowListeners.Value = rest.Length == 0 ? null : rest;
            }
        }
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }
    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks.Remove(sink);
        }
    }

    private static void Write(LogLevel level, string text, object? context)
    {
        var e = new LogEntry(level, text, context, DateTime.Now);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            targets = sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : sinks.ToArray();
            if (ConsoleEnabled)
            {
#pragma warning disable RS0030 // the default sink until the executable installs its own
                Console.Error.WriteLine(Format(e));
#pragma warning restore RS0030
            }
        }
        foreach (var s in targets) { try { s(e); } catch { /* a broken sink must not break the caller */ } }
        Written?.Invoke(e);
        if (FlowListeners.Value is { } listeners)
        {
            foreach (var l in listeners) { try { l(e); } catch { /* a broken listener must not break the caller */ } }
        }

        World.CurrentOrNull?.ReportLogged(e);
    }

    /// <summary>"[time] LEVEL text (context)" as written to the console; the log file adds the date
    /// ("[yyyy-MM-dd HH:mm:ss.fff]"). The context is shown by its ToString (an object's name, a component's object and type).</summary>
    public static string Format(LogEntry e, bool withDate = false)
    {
        var level = e.Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "EXCEPTION" };
        var ctx = e.Context is null ? "" : $" ({e.Context})";
        var time = withDate ? e.Time.ToString("yyyy-MM-dd HH:mm:ss.fff") : e.Time.ToString("HH:mm:ss.fff");
        return $"[{time}] {level} {e.Text}{ctx}";
    }
}
