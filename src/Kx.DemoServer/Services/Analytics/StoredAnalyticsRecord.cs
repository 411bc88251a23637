namespace Kx.DemoServer.Services.Analytics;

/// <summary>A record as the collector keeps it.</summary>
public sealed record StoredAnalyticsRecord(long Id, string Instance, long Seq, string Kind, string Name, string Params,
    string? Value, string? Session, string? ClientTime, string Received);
