namespace Kx.DemoServer.Publisher;

/// <summary>
/// A package the publisher sells: its store product name (what the page returns and the game names in a transfer), title
/// and price text, and its product ids at the stores (what a signed receipt names), e.g. "kx_gems_small" at Google Play.
/// </summary>
public sealed record PublisherPackage(string Name, string Title, string Price, params IReadOnlyList<string> StoreIds)
{
    /// <summary>True when a receipt for <paramref name="storeProductId"/> buys this package; a package without store ids is
    /// sold under its name.</summary>
    public bool IsSoldAs(string storeProductId) =>
        StoreIds.Count == 0 ? storeProductId == Name : StoreIds.Contains(storeProductId, StringComparer.Ordinal);
}

/// <summary>A publisher product (the id the game asks for) and the packages its product page offers.</summary>
public sealed record PublisherProduct(string Id, string Title, IReadOnlyList<PublisherPackage> Packages);

/// <summary>Settings of the demo publisher service.</summary>
public sealed class PublisherOptions
{
    /// <summary>The SQLite file of accounts, tokens and credited orders.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The desktop store's public key (PEM) that receipts are checked with; asked at each transfer.</summary>
    public required Func<string?> StorePublicKey { get; init; }

    /// <summary>Path prefix the pages and the API are mounted under; the API is below it at "/api".</summary>
    public string Prefix { get; init; } = "/publisher";

    /// <summary>The game's service id at the publisher.</summary>
    public int ServiceId { get; init; } = 1;

    /// <summary>The game's package identifier; transfers for another package are refused.</summary>
    public string PackageName { get; init; } = "com.kxhost.demo";

    /// <summary>Demo accounts made at start (name, password).</summary>
    public IReadOnlyList<(string User, string Password)> DemoAccounts { get; init; } = [("demo", "demo")];

    /// <summary>What the pages sell.</summary>
    public IReadOnlyList<PublisherProduct> Products { get; init; } =
    [
        new("10001", "Gems",
        [
            new("gems_small", "Pouch of gems (100)", "$0.99", "kx_gems_small", "com.kxhost.demo.gems.small"),
            new("gems_large", "Chest of gems (1200)", "$9.99", "kx_gems_large", "com.kxhost.demo.gems.large"),
        ]),
        new("10002", "Hero pass", [new("hero_pass", "Hero pass (season)", "€4.49", "kx_hero_pass", "com.kxhost.demo.hero.pass")]),
    ];
}
