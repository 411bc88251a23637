namespace Kx.Host.Platform;

/// <summary>The review service's permission to show one prompt.</summary>
public sealed record ReviewInfo(string FlowId);
