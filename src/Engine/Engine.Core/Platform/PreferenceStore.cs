using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// One file of stored preferences (int, float and string values by key), kept as JSON.
/// Loads lazily on first use; saves by writing a temp file, moving it over the old one and flushing
/// the folder, so a crash or power cut mid-save leaves the previous file or the new one, whole.
/// A damaged entry is dropped alone (the file is copied aside first); a file that is not a regular
/// file or is larger than <see cref="MaxFileBytes"/> is not read and not saved over. Thread-safe.
/// </summary>
public class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt";
    // Copies of damaged files kept side by side: ".corrupt", then ".corrupt.1" up to this number.
    private const int MaxNumberedCopies = 4;

    /// <summary>Largest preferences file read; a real one is a few KiB.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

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
                // The rename lives in the folder's entries; until those reach the disk a power cut can undo it.
                PosixFiles.FlushDirectory(Path.GetDirectoryName(FilePath)!);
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
            bytes = ReadBounded(FilePath);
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
                bytes = ReadBounded(FilePath);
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

    /// <summary>
    /// Parses the file's bytes into <paramref name="into"/>. A file that is not the preferences shape is reported,
    /// copied aside and gives false; entries that cannot be read are reported, left out (after the file is copied
    /// aside) and the rest are kept.
    /// </summary>
    private bool TryParse(byte[] bytes, Dictionary<string, Entry> into)
    {
        List<string> bad;
        try
        {
            bad = Parse(bytes, into);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // The bad file stays in place until the next save replaces it, so nothing is lost by reading it.
            EngineLog.Warning($"[platform] Preferences file '{FilePath}' is corrupt: {ex.Message}. Starting with empty preferences; a copy of the bad file is kept as '{CopyAside(bytes)}'.");
            return false;
        }
        if (bad.Count > 0)
        {
            EngineLog.Warning($"[platform] Preferences file '{FilePath}' has unreadable entries ({string.Join("; ", bad)}). They are dropped and the {into.Count} other entries kept; a copy of the file is kept as '{CopyAside(bytes)}'.");
        }
        return true;
    }

    /// <summary>Reads the entries; returns what was wrong with each one left out. Throws when the file is not the preferences shape at all.</summary>
    private static List<string> Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        var bad = new List<string>();
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object with an \"entries\" object");
        }
        foreach (JsonProperty prop in list.EnumerateObject())
        {
            string name;
            try
            {
                name = prop.Name;
            }
            catch (InvalidOperationException)
            {
                bad.Add("a key that is not valid UTF-8");
                continue;
            }
            try
            {
                into[name] = ReadEntry(name, prop.Value);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
            {
                bad.Add($"\"{name}\": {ex.Message}");
            }
        }
        return bad;
    }

    private static Entry ReadEntry(string name, JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out JsonElement type) || !item.TryGetProperty("value", out JsonElement value))
        {
            throw new FormatException($"entry \"{name}\" lacks \"type\" or \"value\"");
        }
        // GetInt32/GetSingle/GetString throw InvalidOperationException or FormatException on a mismatched value.
        return type.GetString() switch
        {
            "int" => new Entry(EntryKind.Int, value.GetInt32(), 0f, null),
            "float" => new Entry(EntryKind.Float, 0, ReadFloat(value), null),
            "string" => new Entry(EntryKind.String, 0, 0f, value.GetString() ?? throw new FormatException($"entry \"{name}\" has a null string")),
            _ => throw new FormatException($"entry \"{name}\" has unknown type \"{type}\""),
        };
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> (the damaged file as read) beside it: under ".corrupt", else the first free
    /// numbered name, else over the oldest copy. A copy with the same bytes already there is reused. Returns the
    /// name used, or why there is none.
    /// </summary>
    private string CopyAside(byte[] bytes)
    {
        try
        {
            var names = new List<string> { FilePath + CorruptSuffix };
            for (int i = 1; i <= MaxNumberedCopies; i++)
            {
                names.Add(FilePath + CorruptSuffix + "." + i.ToString(CultureInfo.InvariantCulture));
            }
            foreach (string name in names)
            {
                if (File.Exists(name) && new FileInfo(name).Length == bytes.Length && File.ReadAllBytes(name).AsSpan().SequenceEqual(bytes))
                {
                    return name;
                }
            }
            string target = names.FirstOrDefault(n => !File.Exists(n)) ?? names.OrderBy(File.GetLastWriteTimeUtc).First();
            File.WriteAllBytes(target, bytes);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "(no copy: " + ex.Message + ")";
        }
    }

    /// <summary>
    /// The whole file, read only when it is a regular file of at most <see cref="MaxFileBytes"/>; throws
    /// <see cref="IOException"/> otherwise (opening a FIFO would block, a device may never end).
    /// </summary>
    private static byte[] ReadBounded(string path)
    {
        if (PosixFiles.IsRegularFile(path) == false)
        {
            throw new IOException("it is not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > MaxFileBytes)
        {
            throw new IOException($"it is larger than {MaxFileBytes} bytes");
        }
        var buffer = new byte[(int)Math.Min(stream.CanSeek ? stream.Length + 1 : 4096, MaxFileBytes + 1L)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes)
                {
                    throw new IOException($"it is larger than {MaxFileBytes} bytes");
                }
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxFileBytes + 1L));
            }
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                break;
            }
            filled += read;
        }
        return buffer[..filled];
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
