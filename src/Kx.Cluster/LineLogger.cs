using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Kx.Cluster;

/// <summary>
/// A worker's log on its console: one line per entry, "HH:mm:ss level category: message" (its first line, at most 400
/// characters), written as it comes (the levels that reach it are chosen by the host's filter). Safe from any thread.
/// </summary>
internal sealed class LineLogger(TextWriter output) : ILoggerProvider
{
    /// <summary>Characters of one entry's text at most.</summary>
    private const int MaxLine = 400;

    private readonly Lock gate = new();

    public ILogger CreateLogger(string categoryName) => new Category(this, categoryName);

    public void Dispose()
    {
    }

    private void Write(string line)
    {
        lock (gate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    private sealed class Category(LineLogger owner, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // The first line only (Orleans puts whole stack traces into some messages), and not endless.
            var text = formatter(state, exception).Split('\n')[0].TrimEnd();
            if (exception is not null)
            {
                text += " (" + exception.GetType().Name + ": " + exception.Message.Split('\n')[0].TrimEnd() + ")";
            }

            if (text.Length > MaxLine)
            {
                text = text[..MaxLine] + " …";
            }

            owner.Write(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.Now:HH:mm:ss} {logLevel.ToString().ToLowerInvariant()} {name}: {text}"));
        }
    }
}
