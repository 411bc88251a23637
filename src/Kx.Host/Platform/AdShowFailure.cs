namespace Kx.Host.Platform;

/// <summary>Why an ad could not be shown: a code and its description.</summary>
public sealed record AdShowFailure(int Code, string Description)
{
    /// <summary>The inventory has no ad now (the service's own code).</summary>
    public const int NoFill = 509;
    /// <summary>The ad service was not reached.</summary>
    public const int NoConnection = 520;
    /// <summary>An ad is already on screen.</summary>
    public const int AlreadyShowing = 526;
    /// <summary>The player was set up without an application key.</summary>
    public const int NotInitialised = 508;
}
