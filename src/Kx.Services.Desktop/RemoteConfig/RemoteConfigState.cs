namespace Kx.Services.Desktop.RemoteConfig;

/// <summary>What the remote configuration client keeps between runs (one JSON file in its private folder).</summary>
internal sealed class RemoteConfigState
{
    public Dictionary<string, string> Fetched { get; set; } = [];
    public string? ETag { get; set; }
    public bool HasFetched { get; set; }
    public Dictionary<string, string> Activated { get; set; } = [];
    public int LastFetchStatus { get; set; } = FetchInfo.Success;
    public int LastFetchFailureReason { get; set; } = FetchInfo.ReasonInvalid;
    public DateTime ThrottledEndTime { get; set; }
    public DateTime FetchTime { get; set; }
}
