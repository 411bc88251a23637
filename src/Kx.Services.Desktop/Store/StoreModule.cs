namespace Kx.Services.Desktop.Store;

/// <summary>The store a configuration talks to; the desktop store plays one of them (setting "store.platform").</summary>
public enum StoreModule
{
    GooglePlay = 0,
    AppleAppStore = 1,
}

/// <summary>The stores' names as product declarations and receipts spell them.</summary>
public static class StoreModuleNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";

    /// <summary>"GooglePlay" or "AppleAppStore".</summary>
    public static string NameOf(StoreModule module) => module == StoreModule.AppleAppStore ? AppleAppStore : GooglePlay;
}
