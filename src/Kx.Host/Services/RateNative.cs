namespace Kx.Host.Services;

/// <summary>The store's own review page is not reachable on this platform.</summary>
public static class RateNative
{
    public static bool RequestStoreReview() => false;
}
