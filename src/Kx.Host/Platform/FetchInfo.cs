namespace Kx.Host.Platform;

/// <summary>What the last fetch did: status (0 success, 1 failure, 2 pending), failure reason (0 invalid, 1 throttled,
/// 2 error), until when fetches are throttled, and when the last successful fetch was.</summary>
public sealed record FetchInfo(int LastFetchStatus, int LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime)
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int Pending = 2;
    public const int ReasonInvalid = 0;
    public const int ReasonThrottled = 1;
    public const int ReasonError = 2;
}
