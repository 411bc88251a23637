using System.Text;

namespace Kx.Host.Core;

/// <summary>
/// The test-mode log. Every call first reads <see cref="KxMgr.IsTest"/> of the running root manager; with test mode
/// off (or before a root manager exists) it does nothing at all. Lines carry the prefixes "[LOG]: ", "[WARNING]: "
/// and "[ERROR]: "; exceptions go out without prefix, and go out in test mode or not (they are script errors, and
/// must reach the log file even when nothing shows them on screen). Error lines are also kept in <see cref="errorBuffer"/>, which
/// is trimmed to its last <see cref="ErrorBufferLimit"/> characters before each append.
/// </summary>
public static class XDebug
{
    /// <summary>Characters of error text kept before an append (the newest line and its line break may add to it).</summary>
    public const int ErrorBufferLimit = 10000;

    // The running world's error lines.
    private sealed class ErrorLines
    {
        public readonly StringBuilder Text = new();
    }

    private static StringBuilder Buffer => Engine.World.Current.GetOrAdd(_ => new ErrorLines()).Text;

    /// <summary>The most recent error lines logged in test mode in the running world, oldest first.</summary>
    public static string errorBuffer
    {
        get
        {
            if (Engine.World.CurrentOrNull is null)
            {
                return "";
            }

            var buffer = Buffer;
            lock (buffer)
            {
                return buffer.ToString();
            }
        }
    }

    private static bool On => KxMgr.Ins is { IsTest: true };

    public static void Log(object? message) => Log(message, null);
    public static void Log(object? message, object? context)
    {
        if (On)
        {
            Kx.Engine.Platform.Log.Info(string.Format("[LOG]: {0}", message), context);
        }
    }

    public static void LogWarning(object? message) => LogWarning(message, null);
    public static void LogWarning(object? message, object? context)
    {
        if (On)
        {
            Kx.Engine.Platform.Log.Warning(string.Format("[WARNING]: {0}", message), context);
        }
    }

    public static void LogError(object? message) => LogError(message, null);
    public static void LogError(object? message, object? context)
    {
        if (!On)
        {
            return;
        }

        var line = string.Format("[ERROR]: {0}", message);
        var buffer = Buffer;
        lock (buffer)
        {
            if (buffer.Length > ErrorBufferLimit)
            {
                buffer.Remove(0, buffer.Length - ErrorBufferLimit);
            }

            buffer.Append(line).Append('\n');
        }
        Kx.Engine.Platform.Log.Error(line, context);
    }

    /// <summary>
    /// A failure the user must hear of whatever test mode says (a file that was not written): in test mode as
    /// <see cref="LogError(object?)"/>, otherwise straight to the platform log as an error.
    /// </summary>
    public static void LogFailure(object? message)
    {
        if (On)
        {
            LogError(message);
            return;
        }
        Kx.Engine.Platform.Log.Error(message);
    }

    public static void LogException(Exception exception) => LogException(exception, null);
    public static void LogException(Exception exception, object? context) => Kx.Engine.Platform.Log.Exception(exception, context);

    /// <summary>Empties the running world's error buffer.</summary>
    internal static void ClearErrorBuffer()
    {
        var buffer = Buffer;
        lock (buffer)
        {
            buffer.Clear();
        }
    }
}
