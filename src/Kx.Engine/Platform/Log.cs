namespace Kx.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One line of the platform log. <see cref="Context"/> is the object the message concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context, DateTime Time);

/// <summary>
/// The platform log: always on, thread-safe. Lines go to every sink (console by default; a rotating file once
/// <see cref="LogFile"/> is opened) and to <see cref="Written"/> listeners such as on-screen log views.
/// </summary>
public static class Log
{
    private static readonly Lock gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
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
    }

    public static void AddSink(Action<LogEntry> sink) { lock (gate)
        {
            sinks.Add(sink);
        }
    }
    public static void RemoveSink(Action<LogEntry> sink) { lock (gate)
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
