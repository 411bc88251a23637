namespace Kx.Host.Platform;

/// <summary>How a product is sold; the number is what the product JSON carries as "type".</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
