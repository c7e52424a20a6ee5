using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// One file of stored preferences (int, float and string values by key), kept as JSON.
/// Loads lazily on first use; saves by writing a temp file and moving it over the old one,
/// so a crash mid-save leaves the previous file intact. Thread-safe.
/// </summary>
public class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt";

    private readonly object sync = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool loaded;
    private bool dirty;

    // Set while the file exists but couldn't be read: a save must not replace values this run never saw.
    private bool unread;
    private bool clearedWhileUnread;
    private readonly HashSet<string> removedWhileUnread = new(StringComparer.Ordinal);

    /// <summary>Creates a store over <paramref name="filePath"/>; nothing is read until the first access.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    /// <summary>The full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet written by <see cref="Save"/>.</summary>
    public bool IsDirty
    {
        get
        {
            lock (sync)
            {
                return dirty;
            }
        }
    }

    /// <summary>Returns the int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (sync)
        {
            return TryGet(key, EntryKind.Int, out Entry e) ? e.IntValue : defaultValue;
        }
    }

    /// <summary>Returns the float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (sync)
        {
            return TryGet(key, EntryKind.Float, out Entry e) ? e.FloatValue : defaultValue;
        }
    }

    /// <summary>Returns the string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (sync)
        {
            return TryGet(key, EntryKind.String, out Entry e) ? e.StringValue! : defaultValue;
        }
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value of any type.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, 0f, null));

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any type.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, 0, value, null));

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value of any type; null is stored as empty.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(EntryKind.String, 0, 0f, value ?? string.Empty));

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sync)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sync)
        {
            EnsureLoaded();
            if (entries.Remove(key))
            {
                dirty = true;
            }
            if (unread)
            {
                removedWhileUnread.Add(key);
                dirty = true;
            }
        }
    }

    /// <summary>Removes every key; the file changes at the next <see cref="Save"/>.</summary>
    public void DeleteAll()
    {
        lock (sync)
        {
            EnsureLoaded();
            if (entries.Count > 0 || unread)
            {
                dirty = true;
            }
            entries.Clear();
            clearedWhileUnread |= unread;
        }
    }

    /// <summary>
    /// Writes all values to the file when anything changed. Returns false (and logs a warning) when the
    /// write failed; the previous file is then left as it was and the changes stay pending.
    /// </summary>
    public bool Save()
    {
        lock (sync)
        {
            if (!dirty)
            {
                return true;
            }
            if (unread && !TryMergeUnreadFile())
            {
                return false;
            }
            string tempPath = FilePath + TempSuffix;
            try
            {
                string? folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    WriteJson(stream);
                    // The bytes must be on disk before the move makes them the live file.
                    stream.Flush(flushToDisk: true);
                }
                ReplaceFile(tempPath, FilePath);
                dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[platform] Failed to save preferences to '{FilePath}': {ex.Message}. The previous file is kept; changes stay in memory.");
                TryDelete(tempPath);
                return false;
            }
        }
    }

    /// <summary>
    /// Moves the fully written temp file over the live file. A seam for tests that simulate a crash
    /// between the temp write and the move.
    /// </summary>
    protected virtual void ReplaceFile(string tempPath, string targetPath) => File.Move(tempPath, targetPath, overwrite: true);

    private bool TryGet(string key, EntryKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sync)
        {
            EnsureLoaded();
            entries[key] = entry;
            removedWhileUnread.Remove(key);
            dirty = true;
        }
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unread = true;
            EngineLog.Warning($"[platform] Failed to read preferences '{FilePath}': {ex.Message}. Starting with empty preferences; the file is not saved over until it can be read.");
            return;
        }
        if (!TryParse(bytes, entries))
        {
            entries.Clear();
        }
    }

    /// <summary>
    /// Reads the file that couldn't be read at load and keeps its values under this run's changes.
    /// False (with a warning) when it still can't be read; nothing is written then.
    /// </summary>
    private bool TryMergeUnreadFile()
    {
        var stored = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (File.Exists(FilePath))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(FilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[platform] Preferences not saved: '{FilePath}' still can't be read ({ex.Message}), and saving would drop its values. Changes stay in memory.");
                return false;
            }
            if (!TryParse(bytes, stored))
            {
                stored.Clear();
            }
        }
        if (!clearedWhileUnread)
        {
            foreach (KeyValuePair<string, Entry> pair in stored)
            {
                if (!removedWhileUnread.Contains(pair.Key))
                {
                    entries.TryAdd(pair.Key, pair.Value);
                }
            }
        }
        unread = false;
        clearedWhileUnread = false;
        removedWhileUnread.Clear();
        return true;
    }

    /// <summary>Parses the file's bytes into <paramref name="into"/>; a corrupt file is reported, copied aside and gives false.</summary>
    private bool TryParse(byte[] bytes, Dictionary<string, Entry> into)
    {
        try
        {
            Parse(bytes, into);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            string copy = FilePath + CorruptSuffix;
            try
            {
                File.Copy(FilePath, copy, overwrite: true);
            }
            catch (Exception copyEx) when (copyEx is IOException or UnauthorizedAccessException)
            {
                copy = "(no copy: " + copyEx.Message + ")";
            }
            // The bad file stays in place until the next save replaces it, so nothing is lost by reading it.
            EngineLog.Warning($"[platform] Preferences file '{FilePath}' is corrupt: {ex.Message}. Starting with empty preferences; a copy of the bad file is kept as '{copy}'.");
            return false;
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object with an \"entries\" object");
        }
        foreach (JsonProperty prop in list.EnumerateObject())
        {
            JsonElement item = prop.Value;
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out JsonElement type) || !item.TryGetProperty("value", out JsonElement value))
            {
                throw new FormatException($"entry \"{prop.Name}\" lacks \"type\" or \"value\"");
            }
            // GetInt32/GetSingle/GetString throw InvalidOperationException or FormatException on a mismatched value.
            into[prop.Name] = type.GetString() switch
            {
                "int" => new Entry(EntryKind.Int, value.GetInt32(), 0f, null),
                "float" => new Entry(EntryKind.Float, 0, ReadFloat(value), null),
                "string" => new Entry(EntryKind.String, 0, 0f, value.GetString() ?? throw new FormatException($"entry \"{prop.Name}\" has a null string")),
                _ => throw new FormatException($"entry \"{prop.Name}\" has unknown type \"{type}\""),
            };
        }
    }

    private static float ReadFloat(JsonElement value)
    {
        // Non-finite floats have no JSON number form, so they are stored as text.
        if (value.ValueKind == JsonValueKind.String)
        {
            return float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        return value.GetSingle();
    }

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WriteStartObject("entries");
        foreach (KeyValuePair<string, Entry> pair in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(pair.Key);
            Entry e = pair.Value;
            switch (e.Kind)
            {
                case EntryKind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", e.IntValue);
                    break;
                case EntryKind.Float:
                    writer.WriteString("type", "float");
                    if (float.IsFinite(e.FloatValue))
                    {
                        writer.WriteNumber("value", e.FloatValue);
                    }
                    else
                    {
                        writer.WriteString("value", e.FloatValue.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", e.StringValue);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is harmless: the next save overwrites it and loads never read it.
        }
    }

    private enum EntryKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(EntryKind Kind, int IntValue, float FloatValue, string? StringValue);
}
