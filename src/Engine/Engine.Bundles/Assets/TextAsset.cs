using System.Text;

namespace Engine.Bundles;

/// <summary>
/// A text or binary asset: the stored bytes exactly as built (scripts, tables, raw data).
/// <see cref="Text"/> decodes them as UTF-8 on each read; keep the string if you need it twice.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;

    /// <summary>Makes a text asset over <paramref name="bytes"/> (not copied; do not change them afterwards).</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    /// <summary>Makes a text asset holding <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public TextAsset(string name, string text)
        : this(name, new UTF8Encoding(false).GetBytes(text))
    {
    }

    /// <summary>The stored bytes, byte for byte. The array is shared: callers must not change it.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is dropped; bad sequences become U+FFFD).</summary>
    public string Text
    {
        get
        {
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith("\uFEFF"u8))
            {
                span = span[3..];
            }
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>The text, as the original engine's text assets print themselves.</summary>
    public override string ToString() => Text;
}
