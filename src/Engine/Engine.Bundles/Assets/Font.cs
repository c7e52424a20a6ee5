namespace Engine.Bundles;

/// <summary>A font as stored: the TTF or OTF file bytes and its name, for the text renderer to load.</summary>
public sealed class Font : EngineObject
{
    /// <summary>Makes a font over <paramref name="fileBytes"/> (not copied).</summary>
    public Font(string name, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        Name = name;
        FileBytes = fileBytes;
    }

    /// <summary>The font file bytes. Shared: callers must not change them.</summary>
    public byte[] FileBytes { get; }
}
