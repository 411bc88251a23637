namespace Kx.Host.Platform;

/// <summary>
/// One product as a store client sees it: its declaration, its listing, and its open transaction if any. A product
/// has a receipt (<see cref="hasReceipt"/>) from the moment the store delivers a purchase of it until that purchase
/// is confirmed; <see cref="transactionID"/> keeps the last delivered transaction's id. Member names are the product
/// JSON's keys. Changed by the store (through <see cref="StoreRecords"/>) on the main thread only.
/// </summary>
public sealed class StoreProduct
{
    internal StoreProduct(StoreProductDefinition definition, StoreProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public StoreProductDefinition definition { get; }
    public StoreProductMetadata metadata { get; }
    /// <summary>True when the store lists the product and it can be bought.</summary>
    public bool availableToPurchase { get; }
    /// <summary>The id of the transaction delivered last, "" before any.</summary>
    public string transactionID { get; internal set; } = "";
    /// <summary>The open transaction's receipt (store receipt JSON), or null when none is open.</summary>
    public string? receipt { get; internal set; }
    public bool hasReceipt => receipt is not null;

    public override string ToString() => definition.id;
}
