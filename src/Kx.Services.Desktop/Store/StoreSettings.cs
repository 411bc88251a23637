namespace Kx.Services.Desktop.Store;

/// <summary>
/// The launch settings that steer the desktop store (kxhost --set KEY=VALUE), read when they are needed:
/// <list type="bullet">
/// <item>store.platform: googleplay (default) or appleappstore, the store the desktop plays;</item>
/// <item>store.init: ok (default), unavailable, noproducts or unknownapp, how initialization ends;</item>
/// <item>store.answer: sheet (default: the purchase sheet in the window), or a fixed answer without a sheet: buy,
///   cancel, decline, unavailable, pending, productunavailable, signature, duplicate, unknown, defer;</item>
/// <item>store.deferred: approve (default) or decline, how a deferred purchase ends;</item>
/// <item>store.signature: valid (default) or broken, receipts signed wrongly on purpose;</item>
/// <item>store.package: the package name in receipts (default: the catalogue's);</item>
/// <item>store.catalogue: a catalogue file to use instead of the built-in one.</item>
/// </list>
/// Unknown values are logged and the default is used.
/// </summary>
public static class StoreSettings
{
    public const string Platform = StorePlatform.Setting;
    public const string Init = "store.init";
    public const string Answer = "store.answer";
    public const string Deferred = "store.deferred";
    public const string Signature = "store.signature";
    public const string Package = "store.package";
    public const string Catalogue = "store.catalogue";

    /// <summary>The store module that <paramref name="setting"/> chooses (store.platform).</summary>
    public static StoreModule ModuleFrom(Func<string, string> setting) => StorePlatform.ModuleFrom(setting);

    /// <summary>The forced initialization failure, or null for a normal initialization.</summary>
    internal static InitializationFailure? InitFrom(Func<string, string> setting) => Normal(setting(Init)) switch
    {
        "" or "ok" => null,
        "unavailable" => InitializationFailure.PurchasingUnavailable,
        "noproducts" => InitializationFailure.NoProductsAvailable,
        "unknownapp" => InitializationFailure.AppNotKnown,
        var other => Unknown<InitializationFailure?>(Init, other, null),
    };

    /// <summary>The fixed answer to purchases, or null to show the purchase sheet.</summary>
    internal static PurchaseOutcome? AnswerFrom(Func<string, string> setting) => Normal(setting(Answer)) switch
    {
        "" or "sheet" => null,
        "buy" => PurchaseOutcome.Bought,
        "defer" => PurchaseOutcome.Deferred,
        "cancel" => PurchaseOutcome.Failed(PurchaseFailure.UserCancelled),
        "decline" => PurchaseOutcome.Failed(PurchaseFailure.PaymentDeclined),
        "unavailable" => PurchaseOutcome.Failed(PurchaseFailure.PurchasingUnavailable),
        "pending" => PurchaseOutcome.Failed(PurchaseFailure.ExistingPurchasePending),
        "productunavailable" => PurchaseOutcome.Failed(PurchaseFailure.ProductUnavailable),
        "signature" => PurchaseOutcome.Failed(PurchaseFailure.SignatureInvalid),
        "duplicate" => PurchaseOutcome.Failed(PurchaseFailure.DuplicateTransaction),
        "unknown" => PurchaseOutcome.Failed(PurchaseFailure.Unknown),
        var other => Unknown<PurchaseOutcome?>(Answer, other, null),
    };

    internal static bool DeferredApproved(Func<string, string> setting) => Normal(setting(Deferred)) switch
    {
        "" or "approve" => true,
        "decline" => false,
        var other => Unknown(Deferred, other, true),
    };

    internal static bool BrokenSignature(Func<string, string> setting) => Normal(setting(Signature)) switch
    {
        "" or "valid" => false,
        "broken" => true,
        var other => Unknown(Signature, other, false),
    };

    private static string Normal(string? value) => (value ?? "").Trim().ToLowerInvariant();

    private static T Unknown<T>(string key, string value, T fallback)
    {
        Kx.Engine.Platform.Log.Warning($"[STORE] Unknown value '{value}' of the setting {key}; using the default.");
        return fallback;
    }
}

/// <summary>How the store answers one purchase: bought, deferred (then approved or declined), or failed for a reason.</summary>
internal readonly record struct PurchaseOutcome(PurchaseOutcomeKind Kind, PurchaseFailure Reason)
{
    public static PurchaseOutcome Bought => new(PurchaseOutcomeKind.Bought, default);
    public static PurchaseOutcome Deferred => new(PurchaseOutcomeKind.Deferred, default);
    public static PurchaseOutcome Failed(PurchaseFailure reason) => new(PurchaseOutcomeKind.Failed, reason);
}

internal enum PurchaseOutcomeKind { Bought, Deferred, Failed }
