/*
 * Holds the ordered asset list of a bundle archive and converts it to and from JSON. ToJson and
 * TryParse share one layout: "format", "name" and an "assets" array of "path" and "type" pairs. On
 * opening, BundleArchive.TryOpen finds the entry named EntryName, refuses one larger than MaxBytes
 * and passes its bytes to TryParse, which stops at the first problem. The order of Entries
 * matters, because AssetLookup identifies assets by position.
 */
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// The index entry of a bundle archive: the bundle's name and every asset's path and kind, in the
/// order the bundle lists them.
/// </summary>
internal sealed class BundleIndex
{
    /// <summary>Name of the archive entry that holds the index; asset paths may not use it.</summary>
    public const string EntryName = "bundle-index.json";

    /// <summary>The only index layout this reader understands.</summary>
    public const int FormatVersion = 1;

    // The index is read whole into memory; a real one is a few KiB per thousand assets.
    private const long MaxIndexBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Keeps the list as given; empty and duplicate paths are rejected in TryParse, not here.
    /// </summary>
    public BundleIndex(string name, IReadOnlyList<Entry> entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }

    public IReadOnlyList<Entry> Entries { get; }

    public static long MaxBytes => MaxIndexBytes;

    /// <summary>Writes the index as UTF-8 JSON.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, flushing its buffered JSON, before the stream is
        // copied out below.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteString("name", Name);
            writer.WriteStartArray("assets");
            foreach (Entry entry in Entries)
            {
                writer.WriteStartObject();
                writer.WriteString("path", entry.Path);
                // Stored as a tag because registered kinds are numbered in order of registration,
                // which can differ between runs. A kind with no tag makes ToTag throw.
                writer.WriteString("type", AssetKinds.ToTag(entry.Kind));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Parses index JSON; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static BundleIndex? TryParse(byte[] json, out string error)
    {
        error = string.Empty;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the index is not a JSON object";
                return null;
            }
            // The kind is tested first because TryGetInt32 throws on a non-number; 1.5 makes it
            // return false.
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
            {
                error = $"the index format is not {FormatVersion}";
                return null;
            }
            string name = string.Empty;
            // A missing or non-string name is accepted and stays empty.
            if (root.TryGetProperty("name", out JsonElement nameElement) && nameElement.ValueKind == JsonValueKind.String
                && !JsonText.TryGetString(nameElement, out name))
            {
                error = "the bundle name in the index is not valid UTF-8";
                return null;
            }
            if (!root.TryGetProperty("assets", out JsonElement assets) || assets.ValueKind != JsonValueKind.Array)
            {
                error = "the index has no asset list";
                return null;
            }
            var entries = new List<Entry>();
            // Ignores case as AssetLookup does, so "A.png" and "a.png" count as duplicates.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (JsonElement asset in assets.EnumerateArray())
            {
                // TryGetProperty throws on a non-object, hence the kind test; past the path check,
                // the asset is known to be an object.
                string? path = asset.ValueKind == JsonValueKind.Object && asset.TryGetProperty("path", out JsonElement p)
                    && JsonText.TryGetString(p, out string text) ? text : null;
                if (string.IsNullOrEmpty(path))
                {
                    // The count equals the zero-based position, since every earlier asset was
                    // added: a bad third asset reports 2.
                    error = $"asset {entries.Count} of the index has no path (or one that is not valid UTF-8)";
                    return null;
                }
                string? tag = asset.TryGetProperty("type", out JsonElement t) && JsonText.TryGetString(t, out string tagText) ? tagText : null;
                // A missing type gives a null tag, which fails here too. Modules must register
                // their kinds before such a bundle is opened, or the whole index is refused.
                if (!AssetKinds.TryFromTag(tag, out AssetKind kind))
                {
                    error = $"unknown asset type '{Shorten(tag)}' for '{Shorten(path)}'";
                    return null;
                }
                if (!seen.Add(path))
                {
                    error = $"the asset path '{Shorten(path)}' is listed twice";
                    return null;
                }
                entries.Add(new Entry(path, kind));
            }
            return new BundleIndex(name, entries);
        }
        catch (JsonException ex)
        {
            error = "the index is not valid JSON (" + ex.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Keeps error messages short: 200 characters pass whole, 201 become 197 plus "...".
    /// </summary>
    private static string? Shorten(string? text) => text is { Length: > 200 } ? text[..197] + "..." : text;

    /// <summary>One asset of the index.</summary>
    public readonly record struct Entry(string Path, AssetKind Kind);
}
