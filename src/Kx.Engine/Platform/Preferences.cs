namespace Kx.Engine.Platform;

/// <summary>
/// The running world's player preferences (see <see cref="PreferenceStore"/> for types, file and safety). The store
/// is the world's persistent data folder, opened on first use, or the folder given to <see cref="Open"/>. The world
/// calls <see cref="Flush"/> when it quits; call <see cref="Save"/> to write earlier (after a purchase, a settings
/// change). Without a running world every call fails loudly.
/// </summary>
public static class Preferences
{
    /// <summary>Uses the preferences of <paramref name="folder"/> in the running world from now on, saving the current
    /// ones first.</summary>
    public static void Open(string folder) => Holder.Open(folder);

    /// <summary>Saves and lets go of the running world's store; the next use opens its persistent folder again.</summary>
    public static void Close() => World.CurrentOrNull?.Get<PreferenceStoreHolder>()?.Close();

    /// <summary>Writes unsaved changes; a failure (a full disk, a folder that cannot be written) is logged and thrown,
    /// so a caller (a script's pcall) sees it. Does nothing without a running world or an open store.</summary>
    public static void Flush()
    {
        if (World.CurrentOrNull?.Get<PreferenceStoreHolder>() is { } holder && !holder.Flush(out var failure))
        {
            throw failure!;
        }
    }

    /// <summary>The preferences file in use (opening the store if needed).</summary>
    public static string FilePath => Current.FilePath;

    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes unsaved changes now; throws when the file cannot be written.</summary>
    public static void Save() => Current.Save();

    private static PreferenceStoreHolder Holder => World.Current.GetOrAdd(w => new PreferenceStoreHolder(w));

    private static PreferenceStore Current => Holder.Store;
}

/// <summary>A world's preference store, opened on first use.</summary>
internal sealed class PreferenceStoreHolder(World world)
{
    private readonly Lock gate = new();
    private PreferenceStore? store;

    public PreferenceStore Store
    {
        get
        {
            lock (gate)
            {
                return store ??= PreferenceStore.Open(world.App.PersistentDataPath);
            }
        }
    }

    public void Open(string folder)
    {
        lock (gate)
        {
            var next = PreferenceStore.Open(folder);
            store?.Save();
            store = next;
        }
    }

    public void Close()
    {
        lock (gate)
        {
            store?.Save();
            store = null;
        }
    }

    /// <summary>Saves, logging a failure instead of throwing it (the world's quit uses this); false with the failure
    /// when the file could not be written.</summary>
    public bool Flush(out Exception? failure)
    {
        lock (gate)
        {
            failure = null;
            try { store?.Save(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Exception(ex);
                failure = ex;
            }

            return failure is null;
        }
    }
}
