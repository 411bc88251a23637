using Kx.Engine.Platform;
using Kx.Host.Platform;
using Kx.Host.Services;

namespace Kx.Host.Store;

/// <summary>
/// The running world's store for the host's store clients (<see cref="IAPMgr"/>, <see cref="IAPListener"/>). In a world
/// without a store service an initialization says so in one warning line and fails as
/// <see cref="InitializationFailure.PurchasingUnavailable"/> in the next frame, as a store would answer; so does a store
/// that fails inside the call (logged).
/// </summary>
internal static class PlatformStore
{
    /// <summary>The store module the world's launch settings choose (store.platform).</summary>
    public static StoreModule Module() => StorePlatform.ModuleFrom(key => Kx.Engine.World.Current.App.GetSetting(key));

    /// <summary>Starts initializing <paramref name="listener"/> at the world's store.</summary>
    public static void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        if (HostServices.Current.Store is not { } store)
        {
            Log.Warning("Store: " + HostServices.Missing("store") + "; purchasing is unavailable");
            FailLater(listener);
            return;
        }

        try
        {
            store().Initialize(listener, configuration);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            FailLater(listener);
        }
    }

    private static void FailLater(IStoreListener listener) =>
        ServicePump.Ensure().Post(() => listener.OnInitializeFailed(InitializationFailure.PurchasingUnavailable));
}
