namespace Kx.Host.Platform;

/// <summary>
/// What the game declared about a product: its name in the game (<see cref="id"/>) and its id at the store in use
/// (<see cref="storeSpecificId"/>). Member names are the product JSON's keys.
/// </summary>
public sealed class StoreProductDefinition
{
    public StoreProductDefinition(string id, string storeSpecificId, StoreProductType type, bool enabled = true)
    {
        this.id = id;
        this.storeSpecificId = storeSpecificId;
        this.type = type;
        this.enabled = enabled;
    }

    public string id { get; }
    public string storeSpecificId { get; }
    public StoreProductType type { get; }
    public bool enabled { get; }
    /// <summary>What buying grants besides the product itself; always empty for the products of this store.</summary>
    public IReadOnlyList<string> payouts { get; } = [];
}
