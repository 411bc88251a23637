namespace Kx.Host.Platform;

/// <summary>How a review-flow step ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
}
