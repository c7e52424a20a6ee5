/// <summary>The bytes of one game-server message, in either direction.</summary>
public sealed class RTCMessage
{
    /// <summary>The message bytes, kept as given (no copy); may be null for an empty carrier, which is never sent.</summary>
    public byte[]? content;

    /// <summary>Wraps <paramref name="content"/> as given.</summary>
    public RTCMessage(byte[]? content) => this.content = content;

    /// <summary>Makes the bytes of a text in which each character stands for one byte (its low 8 bits).</summary>
    public RTCMessage(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        content = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            content[i] = (byte)text[i];
        }
    }

    /// <summary>The message bytes (the same array, not a copy); null when the carrier is empty.</summary>
    public byte[]? Content => content;

    /// <summary>The bytes as a text of one character (code 0 to 255) per byte; empty when there are none.</summary>
    public string String => content == null ? string.Empty : string.Create(content.Length, content, static (span, bytes) =>
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            span[i] = (char)bytes[i];
        }
    });
}
