/*
 * Turns a purchase failure into two texts through stateless switch lookups: a short code that
 * depends on the store being played, and a sentence that is the same for both stores. Neither
 * lookup throws on a reason it does not list, because each ends in a catch-all arm.
 */
namespace Kx.Services.Desktop.Store;

/// <summary>
/// Each purchase failure in the words of the store the desktop plays (the error names of Google Play's billing
/// responses and of the App Store's payment errors), with the sentence the failure description carries.
/// </summary>
internal static class StoreErrorCodes
{
    /// <summary>
    /// Any module other than AppleAppStore takes the second table. Codes cannot be mapped back to a
    /// reason, since several reasons share one: DuplicateTransaction gives ITEM_ALREADY_OWNED
    /// there, as ExistingPurchasePending does, but SKErrorUnknown on AppleAppStore. PaymentDeclined
    /// gives SKErrorPaymentInvalid on AppleAppStore and falls through to ERROR otherwise.
    /// </summary>
    public static string CodeOf(StoreModule module, PurchaseFailure reason) => module == StoreModule.AppleAppStore
        ? reason switch
        {
            PurchaseFailure.PurchasingUnavailable => "SKErrorPaymentNotAllowed",
            PurchaseFailure.ProductUnavailable => "SKErrorStoreProductNotAvailable",
            PurchaseFailure.SignatureInvalid => "SKErrorInvalidSignature",
            PurchaseFailure.UserCancelled => "SKErrorPaymentCancelled",
            PurchaseFailure.PaymentDeclined => "SKErrorPaymentInvalid",
            _ => "SKErrorUnknown",
        }
        : reason switch
        {
            PurchaseFailure.PurchasingUnavailable => "BILLING_UNAVAILABLE",
            PurchaseFailure.ExistingPurchasePending or PurchaseFailure.DuplicateTransaction => "ITEM_ALREADY_OWNED",
            PurchaseFailure.ProductUnavailable => "ITEM_UNAVAILABLE",
            PurchaseFailure.SignatureInvalid => "DEVELOPER_ERROR",
            PurchaseFailure.UserCancelled => "USER_CANCELED",
            _ => "ERROR",
        };

    /// <summary>
    /// Keeps apart reasons that CodeOf merges, such as ExistingPurchasePending and
    /// DuplicateTransaction; a reason without its own arm gets the last sentence.
    /// </summary>
    public static string MessageOf(PurchaseFailure reason) => reason switch
    {
        PurchaseFailure.PurchasingUnavailable => "Purchasing is switched off on this store.",
        PurchaseFailure.ExistingPurchasePending => "An earlier purchase of this product is still open; confirm it first.",
        PurchaseFailure.ProductUnavailable => "The store does not sell this product.",
        PurchaseFailure.SignatureInvalid => "The purchase's signature did not verify.",
        PurchaseFailure.UserCancelled => "The player cancelled the purchase.",
        PurchaseFailure.PaymentDeclined => "The payment was declined.",
        PurchaseFailure.DuplicateTransaction => "The store saw this transaction before.",
        _ => "The purchase failed for an unknown reason.",
    };
}
