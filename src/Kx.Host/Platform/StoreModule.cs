namespace Kx.Host.Platform;

/// <summary>The store a configuration talks to; the desktop store plays one of them (<see cref="StorePlatform"/>).</summary>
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

/// <summary>
/// Which store the desktop plays: the launch setting store.platform, googleplay (default; also "android") or
/// appleappstore (also "ios"), in any case. An unknown value is logged and Google Play is used. The store and its
/// clients read it alike, so a purchase is declared, bought and reported for the same store.
/// </summary>
public static class StorePlatform
{
    public const string Setting = "store.platform";

    /// <summary>The store module that <paramref name="setting"/> (a launch-setting reader) chooses.</summary>
    public static StoreModule ModuleFrom(Func<string, string> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return (setting(Setting) ?? "").Trim().ToLowerInvariant() switch
        {
            "" or "googleplay" or "android" => StoreModule.GooglePlay,
            "appleappstore" or "ios" => StoreModule.AppleAppStore,
            var other => Unknown(other),
        };
    }

    private static StoreModule Unknown(string value)
    {
        Kx.Engine.Platform.Log.Warning($"[STORE] Unknown value '{value}' of the setting {Setting}; using the default.");
        return StoreModule.GooglePlay;
    }
}
