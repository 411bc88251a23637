namespace Kx.Services.Desktop.Store;

/// <summary>What a store client may ask of the store beyond the controller, taken once it is initialized.</summary>
public sealed class StoreExtensions : IStoreExtensions
{
    internal StoreExtensions(AppleStoreExtension apple, TransactionHistoryExtension history, GooglePlayStoreExtension googlePlay)
    {
        Apple = apple;
        TransactionHistory = history;
        GooglePlay = googlePlay;
    }

    public AppleStoreExtension Apple { get; }
    public TransactionHistoryExtension TransactionHistory { get; }
    public GooglePlayStoreExtension GooglePlay { get; }

    IAppleExtensions IStoreExtensions.Apple => Apple;

    ITransactionHistoryExtensions IStoreExtensions.TransactionHistory => TransactionHistory;

    IGooglePlayStoreExtensions IStoreExtensions.GooglePlay => GooglePlay;
}

/// <summary>
/// The deferred-purchase notice: a purchase that waits for someone's approval (setting store.answer=defer) is
/// announced here before its outcome arrives. Raised whichever store the desktop plays.
/// </summary>
public sealed class AppleStoreExtension : IAppleExtensions
{
    internal Action<StoreProduct>? Deferred { get; private set; }

    /// <summary>Sets the one callback told of each deferred purchase; null removes it.</summary>
    public void RegisterPurchaseDeferredListener(Action<StoreProduct>? callback) => Deferred = callback;
}

/// <summary>The last purchase failure as the store saw it.</summary>
public sealed class TransactionHistoryExtension : ITransactionHistoryExtensions
{
    /// <summary>
    /// The store's own name for the last failure's cause ("USER_CANCELED", "SKErrorPaymentCancelled", ...), "OK" before
    /// any failure.
    /// </summary>
    public string LastStoreSpecificPurchaseErrorCode { get; internal set; } = "OK";

    /// <summary>The last failure's description, or null before any.</summary>
    public PurchaseFailureDescription? LastPurchaseFailureDescription { get; internal set; }
}

/// <summary>Google Play options: how much the store writes to the log about its own work.</summary>
public sealed class GooglePlayStoreExtension : IGooglePlayStoreExtensions
{
    /// <summary>0 = errors only, 1 = also each delivery and confirmation.</summary>
    public int LogLevel { get; private set; }

    public void SetLogLevel(int level) => LogLevel = level;
}
