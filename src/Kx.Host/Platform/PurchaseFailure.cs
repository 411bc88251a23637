namespace Kx.Host.Platform;

/// <summary>Why a purchase failed; the number is the code the store clients pass on.</summary>
public enum PurchaseFailure
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}
