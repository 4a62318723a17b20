namespace Countersteer.Platform;

/// <summary>
/// The game's settings store, reached statically. The engine (or a test) installs a store with
/// <see cref="Use"/>; without one, a store is opened in <see cref="DataStore.Directory"/> on first
/// use, and reopened when that directory changes.
/// </summary>
public static class Settings
{
    private static readonly object Gate = new();
    private static SettingsStore? s_store;
    private static bool s_owned;
    private static int s_dirVersion;

    /// <summary>The store in use.</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (Gate)
            {
                if (s_store != null && (!s_owned || s_dirVersion == DataStore.Version)) return s_store;
                if (s_owned) s_store?.Dispose();
                s_dirVersion = DataStore.Version;
                s_store = new SettingsStore(DataStore.Directory);
                s_owned = true;
                return s_store;
            }
        }
    }

    /// <summary>Install <paramref name="store"/>; the caller keeps ownership of it.</summary>
    public static void Use(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Gate)
        {
            if (s_owned) s_store?.Dispose();
            s_store = store;
            s_owned = false;
        }
    }

    /// <summary>Close a store this facade opened itself and forget the current one.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            if (s_owned) s_store?.Dispose();
            s_store = null;
            s_owned = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static IReadOnlyList<string> Keys() => Store.Keys();
}
