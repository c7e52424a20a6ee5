namespace Engine.Bundles;

/// <summary>
/// The tables between asset kinds, their stored tags and the file extensions the builder maps to them: the
/// built-in kinds, plus those modules add with <see cref="Register"/> for asset types of their own. Thread-safe.
/// </summary>
public static class AssetKinds
{
    // Kinds that modules add are numbered from here, clear of the built-in ones.
    private const int FirstRegisteredKind = 100;

    private static readonly object sync = new();
    private static readonly Dictionary<AssetKind, string> registeredTags = new();
    private static int nextKind = FirstRegisteredKind;

    private static readonly Dictionary<string, AssetKind> byTag = new(StringComparer.Ordinal)
    {
        ["text"] = AssetKind.Text,
        ["texture"] = AssetKind.Texture,
        ["material"] = AssetKind.Material,
        ["shader"] = AssetKind.Shader,
        ["template"] = AssetKind.Template,
        ["scene"] = AssetKind.Scene,
        ["audio"] = AssetKind.Audio,
        ["font"] = AssetKind.Font,
        ["data"] = AssetKind.Data,
    };

    private static readonly Dictionary<string, AssetKind> byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".mat"] = AssetKind.Material,
        [".shader"] = AssetKind.Shader,
        [".prefab"] = AssetKind.Template,
        [".scene"] = AssetKind.Scene,
        [".ogg"] = AssetKind.Audio,
        [".wav"] = AssetKind.Audio,
        [".mp3"] = AssetKind.Audio,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".asset"] = AssetKind.Data,
    };

    /// <summary>
    /// Adds an asset kind stored under <paramref name="tag"/> (lower-case letters, digits, '-' or '_') for files
    /// with the given extensions (".atlas"), and returns it; register its decoder with <see cref="AssetDecoders.Register"/>.
    /// The same tag again returns the same kind (adding any new extensions); a built-in tag, or an extension
    /// that already names another kind, throws.
    /// </summary>
    public static AssetKind Register(string tag, params string[] extensions)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(extensions);
        if (!tag.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_'))
        {
            throw new ArgumentException($"The asset kind tag '{tag}' may hold only lower-case letters, digits, '-' and '_'.", nameof(tag));
        }
        foreach (string extension in extensions)
        {
            if (string.IsNullOrEmpty(extension) || extension[0] != '.' || extension.Length < 2)
            {
                throw new ArgumentException($"'{extension}' is not a file extension such as \".atlas\".", nameof(extensions));
            }
        }
        lock (sync)
        {
            if (byTag.TryGetValue(tag, out AssetKind kind) && !registeredTags.ContainsKey(kind))
            {
                throw new InvalidOperationException($"'{tag}' is a built-in asset kind.");
            }
            foreach (string extension in extensions)
            {
                if (byExtension.TryGetValue(extension, out AssetKind other) && (!registeredTags.ContainsKey(kind) || other != kind))
                {
                    throw new InvalidOperationException($"The extension '{extension}' already names the asset kind '{ToTag(other)}'.");
                }
            }
            if (!registeredTags.ContainsKey(kind))
            {
                kind = (AssetKind)nextKind++;
                registeredTags[kind] = tag;
                byTag[tag] = kind;
            }
            foreach (string extension in extensions)
            {
                byExtension[extension] = kind;
            }
            return kind;
        }
    }

    /// <summary>The tag stored in a bundle index for <paramref name="kind"/>.</summary>
    public static string ToTag(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        AssetKind.Material => "material",
        AssetKind.Shader => "shader",
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Audio => "audio",
        AssetKind.Font => "font",
        AssetKind.Data => "data",
        _ => RegisteredTag(kind),
    };

    /// <summary>Looks up a stored tag; false for any tag outside the closed set.</summary>
    public static bool TryFromTag(string? tag, out AssetKind kind)
    {
        kind = AssetKind.Text;
        if (tag == null)
        {
            return false;
        }
        lock (sync)
        {
            return byTag.TryGetValue(tag, out kind);
        }
    }

    /// <summary>
    /// The kind a file of this name holds, by its extension (any case). Extensions outside the table
    /// (".lua", ".txt", ".json", ".bytes", none...) are raw text assets.
    /// </summary>
    public static AssetKind FromFileName(string fileName)
    {
        string extension = Path.GetExtension(fileName);
        lock (sync)
        {
            return byExtension.TryGetValue(extension, out AssetKind kind) ? kind : AssetKind.Text;
        }
    }

    private static string RegisteredTag(AssetKind kind)
    {
        lock (sync)
        {
            return registeredTags.TryGetValue(kind, out string? tag)
                ? tag
                : throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an asset kind.");
        }
    }
}
