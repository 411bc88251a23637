namespace Kx.Host.Bridge;

/// <summary>A Lua error (or a host failure raised through the bindings) seen from host code.</summary>
public class ScriptException(string message) : Exception(message)
{
    private const string TracebackHead = "\nstack traceback:";

    /// <summary>The Lua call stack where the error was raised ("stack traceback:" and its lines); empty when Lua gave
    /// none (a syntax error, a memory error).</summary>
    public string LuaTraceback { get; private init; } = "";

    /// <summary>An error from Lua's message handler: the message, and the traceback it appended split off.</summary>
    internal static ScriptException FromHandled(string text)
    {
        int cut = text.IndexOf(TracebackHead, StringComparison.Ordinal);
        return cut < 0 ? new ScriptException(text)
            : new ScriptException(text[..cut]) { LuaTraceback = text[(cut + 1)..] };
    }
}

/// <summary>A script passed a member an argument it cannot take; becomes a Lua error naming the member and the type.</summary>
public sealed class ScriptArgumentException(string message) : ScriptException(message);
