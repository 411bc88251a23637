using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// The store of a running world: a hidden object kept across scenes that owns the <see cref="DesktopStore"/> of the
/// store's own folder (<see cref="AppState.StoreDataPath"/>, beside the persistent folder; an earlier version's "store"
/// folder inside it is moved there once), runs its per-frame step and shows its purchase sheet in the window. Settings
/// are the world's launch settings; the catalogue is the content resource store/catalogue.json, or the file named by
/// store.catalogue. Closed when the world quits.
/// </summary>
public sealed class StoreHost : Behaviour, IPurchaseSheet
{
    private DesktopStore? store;

    /// <summary>The running world's store, made on first use.</summary>
    public static DesktopStore Current
    {
        get
        {
            var world = World.Current;
            var host = world.FindFirst<StoreHost>();
            if (host is null)
            {
                var o = new SceneObject("[store]");
                o.KeepAcrossScenes();
                host = o.Add<StoreHost>();
            }
            return host.Store;
        }
    }

    /// <summary>The sheet on screen, or null.</summary>
    public PurchaseSheet? Sheet { get; private set; }

    public DesktopStore Store
    {
        get
        {
            if (store is null)
            {
                var app = World.Current.App;
                var catalogueFile = app.GetSetting(StoreSettings.Catalogue);
                store = new DesktopStore(app.StoreDataPath, key => app.GetSetting(key), () => ReadCatalogue(catalogueFile), this,
                    formerFolder: Path.Combine(app.PersistentDataPath, DesktopStore.FormerFolderName));
            }
            return store;
        }
    }

    private static string? ReadCatalogue(string file)
    {
        if (file.Length > 0)
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }

        return BuiltIn.Exists(StoreCatalogue.ResourcePath) ? BuiltIn.ReadText(StoreCatalogue.ResourcePath) : null;
    }

    void IPurchaseSheet.Show(PurchaseQuestion question, Action<PurchaseChoice> answer) =>
        Sheet = PurchaseSheet.Open(question, choice =>
        {
            Sheet = null;
            answer(choice);
        });

    protected override void OnUpdate() => store?.Update();

    protected override void OnQuit() => store?.Dispose();

    protected override void OnDestroyed() => store?.Dispose();
}
