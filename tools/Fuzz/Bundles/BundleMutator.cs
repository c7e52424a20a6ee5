using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fuzz.Bundles;

/// <summary>
/// Mutations of a real bundle, one family per input (sometimes two stacked): raw bytes, zip header fields, entry
/// names, JSON tree edits of the index and the JSON assets, and script text. Every choice comes from the given
/// random source.
/// </summary>
internal static class BundleMutator
{
    // Stands for bytes that are never UTF-8; swapped for 0xFF after the JSON is written.
    private const string BadText = "~~BAD~~";

    private static readonly uint[] interesting = [0, 1, 2, 7, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF, 1u << 30];

    // Field offsets (and widths) in the central record, the local header and the end record.
    private static readonly (int Offset, int Width)[] centralFields = [(4, 2), (6, 2), (8, 2), (10, 2), (16, 4), (20, 4), (24, 4), (28, 2), (30, 2), (32, 2), (34, 2), (42, 4)];
    private static readonly (int Offset, int Width)[] localFields = [(4, 2), (6, 2), (8, 2), (14, 4), (18, 4), (22, 4), (26, 2), (28, 2)];
    private static readonly (int Offset, int Width)[] endFields = [(4, 2), (6, 2), (8, 2), (10, 2), (12, 4), (16, 4), (20, 2)];

    private static readonly string[] scriptTokens =
    [
        "nil", "end", "(", ")", "{", "}", "[", "]", "local x =", "self", "self.", "error('fuzz')", "return", "return nil", "..", "#", "1e309",
        "\"", "'", "--[[", "]]", "[[", "\0", "\u00ff", "function", "function() end", "=", "==", ":", ".", ",", "0/0", "-1", "2^53",
        "string.rep('x', 10)", "setmetatable({}, {})", "Vector3()", "GameObject.Find('Cube')", "self.transform = nil", "typeof(nil)",
    ];

    private static readonly string[] componentNames = ["Camera", "MeshFilter", "MeshRenderer", "Light", "LineRenderer", "ParticleSystem", "SkinnedMeshRenderer", "BoxCollider", "AudioSource", "LuaBehaviour", "LuaBehaviourBase", "UIAtlas", "ResManager", "Transform", "Nope"];

    /// <summary>One mutated copy of <paramref name="bundle"/>.</summary>
    public static byte[] Mutate(ZipParts bundle, Random random)
    {
        // Weights: structural edits reach deeper than byte noise, which the archive checks mostly stop at open.
        // The archive-level families (raw bytes, header fields, entry names) mostly end at open, which a few inputs in
        // ten cover; the rest keep the archive and the index in agreement so the loading behind them runs.
        int family = random.Next(20) switch
        {
            0 or 1 => 0,
            2 => 1,
            3 => 2,
            >= 4 and <= 9 => 3,
            >= 10 and <= 15 => 4,
            _ => 5,
        };
        byte[] result = MutateOnce(bundle, random, family);
        if (random.Next(10) == 0)
        {
            // Stack a second, byte-level mutation on top of a structural one.
            result = RawBytes(result, random);
        }
        return result;
    }

    private static byte[] MutateOnce(ZipParts bundle, Random random, int family) => family switch
    {
        0 => RawBytes(bundle.Bytes, random),
        1 => HeaderField(bundle, random),
        2 => EntryNames(bundle, random),
        3 => JsonEdit(bundle, random),
        4 => Consistent(bundle, random),
        _ => ScriptText(bundle, random) ?? Consistent(bundle, random),
    };

    private static byte[] RawBytes(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        int operations = 1 + random.Next(4);
        for (int n = 0; n < operations && bytes.Count > 0; n++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(40))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)interesting[random.Next(interesting.Length)];
                    break;
                case 2:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(64)));
                    break;
                case 5:
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(256));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                case 6:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Most byte noise lands in one place: a damaged stretch inside an entry's data.
                    bytes[at] ^= (byte)(1 + random.Next(255));
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static byte[] HeaderField(ZipParts bundle, Random random)
    {
        byte[] bytes = (byte[])bundle.Bytes.Clone();
        int edits = 1 + random.Next(3);
        for (int n = 0; n < edits; n++)
        {
            (int baseOffset, (int Offset, int Width)[] fields) = random.Next(3) switch
            {
                0 when bundle.CentralRecords.Count > 0 => (bundle.CentralRecords[random.Next(bundle.CentralRecords.Count)], centralFields),
                1 when bundle.LocalHeaders.Count > 0 => (bundle.LocalHeaders[random.Next(bundle.LocalHeaders.Count)], localFields),
                _ => (bundle.EndRecord, endFields),
            };
            (int offset, int width) = fields[random.Next(fields.Length)];
            int at = baseOffset + offset;
            if (baseOffset < 0 || at + width > bytes.Length)
            {
                continue;
            }
            uint old = width == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at)) : BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            uint value = random.Next(4) switch
            {
                0 => old + 1,
                1 => old - 1,
                2 => (uint)random.NextInt64(0, 1L << 32),
                _ => interesting[random.Next(interesting.Length)],
            };
            if (width == 2)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)value);
            }
            else
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
            }
        }
        return bytes;
    }

    private static byte[] EntryNames(ZipParts bundle, Random random)
    {
        var entries = bundle.Entries.ToList();
        var raw = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        int pick = random.Next(entries.Count);
        (string name, byte[] data) = entries[pick];
        switch (random.Next(9))
        {
            case 0:
                entries.Insert(random.Next(entries.Count + 1), (name, random.Next(2) == 0 ? data : RawBytes(data, random)));
                break;
            case 1:
                entries[pick] = (name.ToUpperInvariant(), data);
                break;
            case 2:
                entries[pick] = ("../" + name, data);
                break;
            case 3:
                entries[pick] = (name + "\0", data);
                break;
            case 4:
                entries.RemoveAt(pick);
                break;
            case 5:
                entries[pick] = (entries[random.Next(entries.Count)].Name, data);
                break;
            case 6:
                entries[pick] = (new string('a', 1 + random.Next(2000)) + Path.GetExtension(name), data);
                break;
            case 7:
                // Same length, one byte that can never be UTF-8.
                string marked = "\u0001" + name[1..];
                entries[pick] = (marked, data);
                byte[] bytes = Encoding.UTF8.GetBytes(marked);
                bytes[0] = 0xFF;
                raw[marked] = bytes;
                break;
            default:
                entries[pick] = ("/" + name.Replace('/', '\\'), data);
                break;
        }
        return ZipParts.Write(entries, raw);
    }

    private static byte[] JsonEdit(ZipParts bundle, Random random)
    {
        List<int> json = Enumerable.Range(0, bundle.Entries.Count).Where(i => IsJson(bundle.Entries[i].Name)).ToList();
        if (json.Count == 0)
        {
            return RawBytes(bundle.Bytes, random);
        }
        // The index now and then (it decides what the rest of the bundle is, and most edits of it refuse the bundle);
        // mostly an asset, whose edits reach its decoder.
        int index = bundle.Entries.FindIndex(e => e.Name == "bundle-index.json");
        List<int> assets = json.Where(i => i != index).ToList();
        if (assets.Count == 0 && index >= 0 && random.Next(4) != 0)
        {
            // A bundle whose only JSON is its index (shaders, text, images): its assets get the edits that keep it open.
            return Consistent(bundle, random);
        }
        int pick = random.Next(10) == 0 || assets.Count == 0 ? index : assets[random.Next(assets.Count)];
        if (pick < 0)
        {
            pick = json[random.Next(json.Count)];
        }
        (string name, byte[] data) = bundle.Entries[pick];
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return RawBytes(bundle.Bytes, random);
        }
        int edits = 1 + random.Next(4);
        // Half the time the edits keep the JSON types, so the asset's reader takes it and its values reach what is made.
        bool keepTypes = pick != index && random.Next(2) == 0;
        for (int n = 0; n < edits && root != null; n++)
        {
            root = keepTypes ? EditKeepingTypes(root, random) : EditTree(root, random);
        }
        byte[] text = Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null");
        ReplaceMarker(text);
        var entries = bundle.Entries.ToList();
        entries[pick] = (name, text);
        return ZipParts.Write(entries);
    }

    // Asset tags a bundle index may give.
    private static readonly string[] assetTags = ["text", "texture", "material", "shader", "template", "scene", "audio", "font", "data", "video"];

    private static readonly string[] oddNames =
    [
        "Assets/HotRes/a b.prefab", "Assets/HotRes/ü.png", "Assets/HotRes/" + new string('n', 240) + ".mat", "x", "Assets/HotRes/UPPER.PNG",
        "Assets/HotRes/dots..txt", "Assets/HotRes/.hidden", "Assets/HotRes/sub/sub/sub/deep.asset", "Assets/HotRes/emoji🙂.txt",
    ];

    // Edits that keep the archive whole and its index in agreement with its entries, so the bundle opens and what
    // loads its assets meets the edit: an asset listed as another kind (a texture read as a template, a script as a
    // font), an asset renamed in both places, an entry the index leaves out or lists twice under two names, and an
    // asset's bytes damaged inside a sound archive (images, sounds, fonts, scripts and text, whose decoders trust them).
    private static byte[] Consistent(ZipParts bundle, Random random)
    {
        var entries = bundle.Entries.ToList();
        int indexAt = entries.FindIndex(e => e.Name == "bundle-index.json");
        if (indexAt < 0 || JsonNode.Parse(entries[indexAt].Data) is not JsonObject index || index["assets"] is not JsonArray listed || listed.Count == 0)
        {
            return RawBytes(bundle.Bytes, random);
        }
        for (int n = 1 + random.Next(2); n > 0; n--)
        {
            int pick = random.Next(listed.Count);
            if (listed[pick] is not JsonObject asset || asset["path"]?.GetValue<string>() is not { } path)
            {
                continue;
            }
            int entry = entries.FindIndex(e => e.Name == path);
            switch (random.Next(6))
            {
                case 0:
                    asset["type"] = assetTags[random.Next(assetTags.Length)];
                    break;
                case 1 when entry >= 0:
                    string renamed = random.Next(2) == 0 ? oddNames[random.Next(oddNames.Length)] : Path.ChangeExtension(path, new[] { ".png", ".prefab", ".txt", ".asset", ".ogg", "" }[random.Next(6)]);
                    if (entries.Any(e => string.Equals(e.Name, renamed, StringComparison.OrdinalIgnoreCase)))
                    {
                        break;
                    }
                    asset["path"] = renamed;
                    entries[entry] = (renamed, entries[entry].Data);
                    break;
                case 2 when listed.Count > 1:
                    listed.RemoveAt(pick);
                    break;
                case 3 when entry >= 0:
                    // The same bytes listed again under a new name and maybe as another kind.
                    string copy = "Assets/HotRes/copy" + random.Next(1000) + Path.GetExtension(path);
                    if (entries.All(e => e.Name != copy))
                    {
                        entries.Add((copy, entries[entry].Data));
                        listed.Add(new JsonObject { ["path"] = copy, ["type"] = random.Next(2) == 0 ? asset["type"]?.DeepClone() : assetTags[random.Next(assetTags.Length)] });
                    }
                    break;
                default:
                    if (entry >= 0)
                    {
                        entries[entry] = (entries[entry].Name, ContentBytes(entries[entry].Data, random));
                    }
                    break;
            }
        }
        entries[indexAt] = ("bundle-index.json", Encoding.UTF8.GetBytes(index.ToJsonString()));
        return ZipParts.Write(entries);
    }

    // An asset's own bytes damaged: most edits near the start, where formats keep their headers and sizes.
    private static byte[] ContentBytes(byte[] data, Random random)
    {
        if (data.Length == 0)
        {
            return [(byte)random.Next(256)];
        }
        byte[] b = (byte[])data.Clone();
        for (int n = 1 + random.Next(6); n > 0; n--)
        {
            int at = random.Next(2) == 0 ? random.Next(Math.Min(b.Length, 64)) : random.Next(b.Length);
            switch (random.Next(5))
            {
                case 0:
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when at + 4 <= b.Length:
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), interesting[random.Next(interesting.Length)]);
                    break;
                case 2 when at + 4 <= b.Length:
                    BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), interesting[random.Next(interesting.Length)]);
                    break;
                case 3:
                    b = b[..Math.Max(1, at)];
                    break;
                default:
                    b[at] = (byte)random.Next(256);
                    break;
            }
        }
        return b;
    }

    /// <summary>One to six stretches of up to 12 characters of <paramref name="source"/>'s text replaced by tokens picked from <paramref name="tokens"/>.</summary>
    internal static byte[] SpliceTokens(byte[] source, string[] tokens, Random random)
    {
        var text = new StringBuilder(Encoding.UTF8.GetString(source));
        int edits = 1 + random.Next(6);
        for (int i = 0; i < edits; i++)
        {
            int at = random.Next(text.Length);
            int length = Math.Min(text.Length - at, random.Next(12));
            text.Remove(at, length).Insert(at, tokens[random.Next(tokens.Length)]);
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>One random edit of the JSON tree <paramref name="root"/>: the edited tree, or the replacement when the root itself was replaced.</summary>
    internal static JsonNode? EditTree(JsonNode root, Random random)
    {
        List<JsonNode> nodes = Walk(root).ToList();
        JsonNode target = nodes[random.Next(nodes.Count)];
        JsonNode? replacement = random.Next(14) switch
        {
            0 => JsonValue.Create(new[] { 1e10, 1e38, 1e39, -1, 0, 2147483648.0, -2147483649.0, 1e-45, 3.5, 65536 }[random.Next(10)]),
            1 => JsonValue.Create(new[] { "", BadText, "x" + BadText, new string('z', 1 + random.Next(5000)), "#FFFFFFFFF", "Untagged", "../../etc", "Cube", "Mobile/Diffuse", "crate.png", "Assets/HotRes/x.lua" }[random.Next(11)]),
            2 => JsonValue.Create(random.Next(2) == 0),
            3 => null,
            4 => new JsonArray(),
            5 => new JsonObject(),
            6 => Repeat(target, random.Next(1, 200)),
            7 => Nest(target, 1 + random.Next(80)),
            8 => new JsonObject { ["ref"] = JsonValue.Create(random.Next(-2, 20)) },
            9 => new JsonObject { ["asset"] = JsonValue.Create(new[] { "Crate.mat", "crate.png", "Main.prefab", "Demo.scene", "missing", "", BadText }[random.Next(7)]) },
            10 => new JsonObject { ["type"] = JsonValue.Create(componentNames[random.Next(componentNames.Length)]), ["fields"] = new JsonObject() },
            11 => new JsonArray(JsonValue.Create(random.NextDouble() * 1e6), JsonValue.Create(-1.0), JsonValue.Create(1e39)),
            12 => SwapWith(nodes, random),
            _ => Deleted(target, random),
        };
        if (target.Parent == null)
        {
            return replacement ?? JsonValue.Create(0);
        }
        Replace(target, replacement?.DeepClone());
        return root;
    }

    /// <summary>
    /// One random edit of <paramref name="root"/> that keeps every value's JSON type (a number becomes another
    /// number, a text another text, an array loses, repeats or drops its items, an object loses a member): readers
    /// that bind the text to typed fields take such inputs, so they reach what comes after the reading.
    /// </summary>
    internal static JsonNode EditKeepingTypes(JsonNode root, Random random)
    {
        List<JsonNode> nodes = Walk(root).ToList();
        JsonNode target = nodes[random.Next(nodes.Count)];
        // Mostly a leaf: an object that loses a member often loses one its reader requires, which only tests the refusal.
        for (int tries = 0; target is JsonObject && tries < 3 && random.Next(4) != 0; tries++)
        {
            target = nodes[random.Next(nodes.Count)];
        }
        switch (target)
        {
            case JsonValue value when value.GetValueKind() == JsonValueKind.Number:
                double old = double.Parse(value.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
                // A whole number in 32 bits mostly stays one, so a field read as an integer still takes it.
                double number = old == Math.Floor(old) && Math.Abs(old) < int.MaxValue && random.Next(8) != 0
                    ? new[] { 0, -1, 1, 2, 3, 7, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, old + 1, old - 1, -old, random.Next(-1000, 1000) }[random.Next(16)]
                    : new[] { 0, -1, 1, 2, 255, 65535, 65536, 2147483647.0, 2147483648.0, -2147483649.0, 1e15, 1e300, 0.5, -0.5 }[random.Next(14)];
                Replace(target, number == Math.Floor(number) && Math.Abs(number) <= long.MaxValue / 2 ? JsonValue.Create((long)number) : JsonValue.Create(number));
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                string text = new[] { "", " ", "0", "-1", "99999999999", "x", new string('z', 1 + random.Next(5000)), "http://127.0.0.1:1/", "http://", "../..", "a;b;c", "%00", "\u0000", "🙂", value.GetValue<string>() + value.GetValue<string>() }[random.Next(15)];
                Replace(target, JsonValue.Create(text));
                break;
            case JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                Replace(target, JsonValue.Create(value.GetValueKind() == JsonValueKind.False));
                break;
            case JsonArray array when array.Count > 0:
                int at = random.Next(array.Count);
                switch (random.Next(3))
                {
                    case 0:
                        array.RemoveAt(at);
                        break;
                    case 1:
                        for (int i = 0, n = random.Next(1, 50); i < n; i++)
                        {
                            array.Add(array[at]?.DeepClone());
                        }
                        break;
                    default:
                        array.Clear();
                        break;
                }
                break;
            case JsonObject obj when obj.Count > 0:
                obj.Remove(obj.ElementAt(random.Next(obj.Count)).Key);
                break;
        }
        return root;
    }

    private static IEnumerable<JsonNode> Walk(JsonNode node)
    {
        yield return node;
        IEnumerable<JsonNode?> children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a,
            _ => [],
        };
        foreach (JsonNode? child in children.ToList())
        {
            if (child != null)
            {
                foreach (JsonNode inner in Walk(child))
                {
                    yield return inner;
                }
            }
        }
    }

    private static void Replace(JsonNode target, JsonNode? replacement)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                string key = o.First(p => ReferenceEquals(p.Value, target)).Key;
                o[key] = replacement;
                break;
            case JsonArray a:
                int index = a.IndexOf(target);
                a[index] = replacement;
                break;
        }
    }

    private static JsonNode Repeat(JsonNode node, int times)
    {
        var array = new JsonArray();
        for (int i = 0; i < times; i++)
        {
            array.Add(node.DeepClone());
        }
        return array;
    }

    private static JsonNode Nest(JsonNode node, int depth)
    {
        JsonNode current = node.DeepClone();
        for (int i = 0; i < depth; i++)
        {
            current = i % 2 == 0 ? new JsonArray(current) : new JsonObject { ["k"] = current };
        }
        return current;
    }

    private static JsonNode? SwapWith(List<JsonNode> nodes, Random random) => nodes[random.Next(nodes.Count)].DeepClone();

    private static JsonNode? Deleted(JsonNode target, Random random)
    {
        // Removes one member of an object or array node, or renames a key; a leaf becomes a different leaf.
        switch (target)
        {
            case JsonObject o when o.Count > 0:
                var copy = (JsonObject)o.DeepClone();
                string key = copy.ElementAt(random.Next(copy.Count)).Key;
                JsonNode? value = copy[key]?.DeepClone();
                copy.Remove(key);
                if (random.Next(2) == 0)
                {
                    copy[key.ToUpperInvariant() + (random.Next(2) == 0 ? "" : "_")] = value;
                }
                return copy;
            case JsonArray a when a.Count > 0:
                var list = (JsonArray)a.DeepClone();
                list.RemoveAt(random.Next(list.Count));
                return list;
            default:
                return JsonValue.Create(BadText);
        }
    }

    private static byte[]? ScriptText(ZipParts bundle, Random random)
    {
        List<int> scripts = Enumerable.Range(0, bundle.Entries.Count).Where(i => bundle.Entries[i].Name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).ToList();
        if (scripts.Count == 0)
        {
            return null;
        }
        int pick = scripts[random.Next(scripts.Count)];
        (string name, byte[] data) = bundle.Entries[pick];
        var lines = Encoding.UTF8.GetString(data).Split('\n').ToList();
        int edits = 1 + random.Next(4);
        for (int n = 0; n < edits && lines.Count > 0; n++)
        {
            int at = random.Next(lines.Count);
            switch (random.Next(6))
            {
                case 0:
                    lines.RemoveAt(at);
                    break;
                case 1:
                    lines.Insert(at, lines[random.Next(lines.Count)]);
                    break;
                case 2:
                    int other = random.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    break;
                case 3:
                    string line = lines[at];
                    int column = line.Length == 0 ? 0 : random.Next(line.Length);
                    lines[at] = line[..column] + scriptTokens[random.Next(scriptTokens.Length)] + line[column..];
                    break;
                case 4:
                    lines[at] = lines[at].Length > 1 ? lines[at][..random.Next(lines[at].Length)] : string.Empty;
                    break;
                default:
                    lines.RemoveRange(at, lines.Count - at);
                    break;
            }
        }
        var entries = bundle.Entries.ToList();
        entries[pick] = (name, Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        return ZipParts.Write(entries);
    }

    private static bool IsJson(string name)
    {
        string extension = Path.GetExtension(name).ToLowerInvariant();
        return extension is ".json" or ".scene" or ".prefab" or ".mat" or ".asset";
    }

    private static void ReplaceMarker(byte[] text)
    {
        byte[] marker = Encoding.ASCII.GetBytes(BadText);
        for (int i = 0; i + marker.Length <= text.Length; i++)
        {
            if (text.AsSpan(i, marker.Length).SequenceEqual(marker))
            {
                text.AsSpan(i, marker.Length).Fill(0xFF);
            }
        }
    }
}
