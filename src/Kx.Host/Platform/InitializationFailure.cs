namespace Kx.Host.Platform;

/// <summary>Why store initialization failed; the number is the code the store clients pass on.</summary>
public enum InitializationFailure
{
    /// <summary>Purchasing is switched off or the store cannot be reached (setting store.init=unavailable, or an unusable
    /// database).</summary>
    PurchasingUnavailable = 0,
    /// <summary>None of the declared products is listed (setting store.init=noproducts).</summary>
    NoProductsAvailable = 1,
    /// <summary>The store has no catalogue for this app (setting store.init=unknownapp, or no catalogue file).</summary>
    AppNotKnown = 2,
}
