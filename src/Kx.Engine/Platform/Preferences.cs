namespace Kx.Engine;

/// <summary>
/// The process-wide player preferences (see <see cref="PreferenceStore"/> for types, file and safety). The store is
/// the folder given to <see cref="Open"/>, else the running world's persistent data folder, opened on first use
/// and followed when a new world replaces it. The world calls <see cref="Flush"/> when it quits; call
/// <see cref="Save"/> to write earlier (after a purchase, a settings change).
/// </summary>
public static class Preferences
{
    private static readonly Lock gate = new();
    private static PreferenceStore? store;
    private static World? boundWorld; // null with a store: a folder given to Open

    /// <summary>Uses the preferences of <paramref name="folder"/> from now on, saving the current ones first.</summary>
    public static void Open(string folder)
    {
        lock (gate)
        {
            var next = PreferenceStore.Open(folder);
            store?.Save();
            store = next;
            boundWorld = null;
        }
    }

    /// <summary>Saves and lets go of the current store; the next use opens the running world's folder again.</summary>
    public static void Close()
    {
        lock (gate)
        {
            store?.Save();
            store = null;
            boundWorld = null;
        }
    }

    /// <summary>Writes unsaved changes, logging (not throwing) a failure: safe to call while quitting.</summary>
    public static void Flush()
    {
        lock (gate)
        {
            try { store?.Save(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Exception(ex); }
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

    private static PreferenceStore Current
    {
        get
        {
            lock (gate)
            {
                var world = World.CurrentOrNull;
                if (store is not null && (boundWorld is null || world is null || world == boundWorld))
                {
                    return store;
                }

                world ??= World.Current; // throws: no folder given and no world running
                var next = PreferenceStore.Open(world.App.PersistentDataPath);
                try { store?.Save(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Exception(ex); }
                store = next;
                boundWorld = world;
                return store;
            }
        }
    }
}
