namespace Kx.Engine;

/// <summary>Keeps a public member out of the script bindings (the generator never binds it).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class NotForScriptsAttribute : Attribute;
