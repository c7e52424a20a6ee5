namespace Engine.Bundles;

/// <summary>The fixed tables between asset kinds, their stored tags and the file extensions the builder maps to them.</summary>
public static class AssetKinds
{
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
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an asset kind."),
    };

    /// <summary>Looks up a stored tag; false for any tag outside the closed set.</summary>
    public static bool TryFromTag(string? tag, out AssetKind kind)
    {
        kind = AssetKind.Text;
        return tag != null && byTag.TryGetValue(tag, out kind);
    }

    /// <summary>
    /// The kind a file of this name holds, by its extension (any case). Extensions outside the table
    /// (".lua", ".txt", ".json", ".bytes", none...) are raw text assets.
    /// </summary>
    public static AssetKind FromFileName(string fileName)
    {
        string extension = Path.GetExtension(fileName);
        return byExtension.TryGetValue(extension, out AssetKind kind) ? kind : AssetKind.Text;
    }
}
