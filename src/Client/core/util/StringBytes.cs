using Engine.Lua;

namespace MorvaneHot;

/// <summary>
/// The raw bytes of one Lua string, as native operations take them (socket messages, packed geometry). The binding
/// copies the string's bytes unchanged, zero bytes included; no text decoding ever happens on the way.
/// </summary>
public sealed class StringBytes
{
    /// <summary>The carried bytes. Owned by this carrier once made; callers must not change the array afterwards.</summary>
    [LuaExport]
    public byte[] bytes;

    /// <summary>Wraps <paramref name="bytes"/> as given (no copy).</summary>
    [LuaExport]
    public StringBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.bytes = bytes;
    }

    /// <summary>
    /// Converts one script argument: the raw bytes of a Lua string (as the binding reads a string into a byte array)
    /// become a new carrier, and a carrier passes as it is. Anything else raises the script error
    /// "Invalid StringBytes argument at {0}" with <paramref name="position"/>.
    /// </summary>
    public static StringBytes FromScript(object? value, int position) => value switch
    {
        byte[] raw => new StringBytes(raw),
        StringBytes carrier => carrier,
        _ => throw InvalidArgument(position),
    };

    /// <summary>
    /// Converts a script sequence: element 1 to n of <paramref name="elements"/> (the table read as a list, in order),
    /// each the same way as <see cref="FromScript"/>. A missing sequence is an error at <paramref name="position"/>.
    /// </summary>
    public static StringBytes[] FromScriptSequence(IReadOnlyList<object?>? elements, int position)
    {
        if (elements == null)
        {
            throw InvalidArgument(position);
        }
        var result = new StringBytes[elements.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = FromScript(elements[i], position);
        }
        return result;
    }

    /// <summary>The script error for an argument that is not a string, naming its position.</summary>
    public static LuaException InvalidArgument(int position) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid StringBytes argument at {0}", position));
}
