namespace Kx.DemoServer.Services.Analytics;

/// <summary>What the client posts: its installation and the records of one batch, oldest first.</summary>
public sealed class AnalyticsBatch
{
    public string Instance { get; set; } = "";
    public List<AnalyticsRecord> Records { get; set; } = [];
}
