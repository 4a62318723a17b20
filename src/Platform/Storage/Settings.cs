namespace Countersteer.Platform;

/// <summary>
/// The game's settings store, reached statically. The engine (or a test) installs a store with
/// <see cref="Use"/>; without one, a store is opened in <see cref="DataStore.Directory"/> on first
/// use, and reopened when that directory changes.
/// </summary>
public static class Settings
{
    private static SettingsSlot S => Engine.Current.Services.Settings;

    /// <summary>The store in use.</summary>
    public static SettingsStore Store => S.Store;

    /// <summary>Install <paramref name="store"/>; the caller keeps ownership of it.</summary>
    public static void Use(SettingsStore store) => S.Use(store);

    /// <summary>Close a store this facade opened itself and forget the current one (nothing to do on a thread without an engine).</summary>
    public static void Close() => Engine.CurrentOrNull?.Services.Settings.Close();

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

/// <summary>One engine's settings store: installed with <see cref="Use"/>, or opened in its data directory on first use.</summary>
public sealed class SettingsSlot
{
    private readonly object _gate = new();
    private SettingsStore? _store;
    private bool _owned;
    private int _dirVersion;
    private readonly DataDirectory _dir;

    internal SettingsSlot(DataDirectory dir) { _dir = dir; }

    public SettingsStore Store
    {
        get
        {
            lock (_gate)
            {
                var dir = _dir;
                if (_store != null && (!_owned || _dirVersion == dir.Version)) return _store;
                if (_owned) _store?.Dispose();
                _dirVersion = dir.Version;
                _store = new SettingsStore(dir.Path);
                _owned = true;
                return _store;
            }
        }
    }

    public void Use(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (_gate)
        {
            if (_owned) _store?.Dispose();
            _store = store;
            _owned = false;
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_owned) _store?.Dispose();
            _store = null;
            _owned = false;
        }
    }
}
