namespace Engine;

/// <summary>
/// The program's stored preferences: int, float and string values by key in one JSON file
/// ("prefs.json") in <see cref="Application.PersistentDataPath"/>. Changes reach the file at
/// <see cref="Save"/>. Thread-safe. Scripts reach the values, never where the file lies.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The preferences file's name inside the writable folder.</summary>
    public const string FileName = "prefs.json";

    private static readonly object sync = new();
    private static PreferenceStore? store;

    static PlayerPrefs()
    {
        // A new host reads the preferences afresh, from whatever folder it is given; what was pending is kept on disk.
        ResetRegistry.Register("PlayerPrefs", () =>
        {
            lock (sync)
            {
                if (store != null && store.IsDirty && Directory.Exists(Path.GetDirectoryName(store.FilePath)))
                {
                    store.Save();
                }
                store = null;
            }
        });
    }

    /// <summary>The full path of the preferences file in the current writable folder.</summary>
    public static string FilePath => Store.FilePath;

    /// <summary>Returns the int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    [Engine.Lua.LuaExport]
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Returns the float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    [Engine.Lua.LuaExport]
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>Returns the string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    [Engine.Lua.LuaExport]
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    [Engine.Lua.LuaExport]
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    [Engine.Lua.LuaExport]
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    [Engine.Lua.LuaExport]
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <summary>True when any value is stored under <paramref name="key"/>.</summary>
    [Engine.Lua.LuaExport]
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    [Engine.Lua.LuaExport]
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    [Engine.Lua.LuaExport]
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to the file; false (with a logged warning) when the write failed and the old file was kept.</summary>
    [Engine.Lua.LuaExport]
    public static bool Save() => Store.Save();

    private static PreferenceStore Store
    {
        get
        {
            string path = Path.Combine(Application.PersistentDataPath, FileName);
            lock (sync)
            {
                if (store == null || store.FilePath != Path.GetFullPath(path))
                {
                    // The writable folder moved (set from the command line or a test): keep what was
                    // pending for the old folder, as long as that folder is still there.
                    if (store != null && store.IsDirty && Directory.Exists(Path.GetDirectoryName(store.FilePath)))
                    {
                        store.Save();
                    }
                    store = new PreferenceStore(path);
                }
                return store;
            }
        }
    }
}
