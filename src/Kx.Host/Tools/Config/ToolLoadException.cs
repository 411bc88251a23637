namespace Kx.Host.Tools.Config;

/// <summary>A tool config that cannot be read: the load stops at it and what was read before stays.</summary>
public sealed class ToolLoadException(string message) : Exception(message);
