namespace Kx.Host.Platform;

/// <summary>The store's listing of a product, from its catalogue. Empty texts and a zero price when the store does not list it.</summary>
public sealed class StoreProductMetadata
{
    public static readonly StoreProductMetadata Empty = new("", "", "", "", 0m);

    public StoreProductMetadata(string priceString, string title, string description, string currencyCode, decimal price)
    {
        localizedPriceString = priceString;
        localizedTitle = title;
        localizedDescription = description;
        isoCurrencyCode = currencyCode;
        localizedPrice = price;
    }

    /// <summary>The price as shown to the player, e.g. "$0.99".</summary>
    public string localizedPriceString { get; }
    public string localizedTitle { get; }
    public string localizedDescription { get; }
    /// <summary>ISO 4217 code, e.g. "USD".</summary>
    public string isoCurrencyCode { get; }
    /// <summary>The price in units of <see cref="isoCurrencyCode"/>, e.g. 0.99.</summary>
    public decimal localizedPrice { get; }
}
