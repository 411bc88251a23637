namespace Kx.Net;

/// <summary>
/// The library's process-wide levelled logger. A line is the title (a <see cref="Tag"/> text) followed by the
/// message, handed to <see cref="Sink"/> with its severity (<see cref="LoggerMode.ERROR"/>,
/// <see cref="LoggerMode.WARNING"/>, or <see cref="LoggerMode.INFO"/> for info and trace lines).
/// The mode starts at <see cref="LoggerMode.WARNING"/>. Safe to call from any thread.
/// </summary>
public static class UnifiedLogger
{
    private static volatile LoggerMode mode = LoggerMode.WARNING;

    /// <summary>
    /// Where lines go: the platform log. Defaults to standard error; the host replaces it with its own log.
    /// Called on the thread that logs.
    /// </summary>
#pragma warning disable RS0030 // the default sink until the executable installs its own
    public static Action<LoggerMode, string> Sink { get; set; } = (_, line) => Console.Error.WriteLine(line);
#pragma warning restore RS0030

    public static void SetMode(LoggerMode newMode) => mode = newMode;

    public static LoggerMode GetMode() => mode;

    /// <summary>Logged when the mode is <see cref="LoggerMode.ALL"/>.</summary>
    public static void Trace(string title, string message) => Write(LoggerMode.ALL, LoggerMode.INFO, title, message);

    /// <summary>Logged when the mode is <see cref="LoggerMode.INFO"/> or higher.</summary>
    public static void Info(string title, string message) => Write(LoggerMode.INFO, LoggerMode.INFO, title, message);

    /// <summary>Logged when the mode is <see cref="LoggerMode.WARNING"/> or higher.</summary>
    public static void Warn(string title, string message) => Write(LoggerMode.WARNING, LoggerMode.WARNING, title, message);

    /// <summary>Logged when the mode is <see cref="LoggerMode.ERROR"/> or higher.</summary>
    public static void Error(string title, string message) => Write(LoggerMode.ERROR, LoggerMode.ERROR, title, message);

    /// <summary>As <see cref="Error"/>, with the error's full text as the message.</summary>
    public static void Exception(string title, Exception e) => Write(LoggerMode.ERROR, LoggerMode.ERROR, title, e.ToString());

    private static void Write(LoggerMode level, LoggerMode severity, string title, string message)
    {
        if (mode < level)
        {
            return;
        }
        Sink(severity, title + message);
    }
}
