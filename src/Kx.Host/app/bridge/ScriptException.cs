namespace Kx.Host;

/// <summary>A Lua error (or a host failure raised through the bindings) seen from host code.</summary>
public class ScriptException(string message) : Exception(message);

/// <summary>A script passed a member an argument it cannot take; becomes a Lua error naming the member and the type.</summary>
public sealed class ScriptArgumentException(string message) : ScriptException(message);
