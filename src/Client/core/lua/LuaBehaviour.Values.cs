using Engine;

public partial class LuaBehaviour
{
    /// <summary>The stored integer at <paramref name="index"/>; 0 beyond the list.</summary>
    public int GetInt(int index) => index >= 0 && index < ints.Count ? ints[index] : 0;

    /// <summary>Stores an integer, growing the list with zeros first.</summary>
    public void SetInt(int index, int value) => Grow(ints, index, 0)[index] = value;

    /// <summary>True when a number is stored at <paramref name="index"/>.</summary>
    public bool HasInt(int index) => index >= 0 && index < ints.Count;

    /// <summary>The float whose bits are stored at <paramref name="index"/>; 0 beyond the list.</summary>
    public float GetFloat(int index) => IntBitsToFloat(GetInt(index));

    /// <summary>Stores a float as its bit pattern.</summary>
    public void SetFloat(int index, float value) => SetInt(index, FloatToIntBits(value));

    /// <summary>True when the stored integer is not 0; false beyond the list.</summary>
    public bool GetBool(int index) => GetInt(index) != 0;

    /// <summary>Stores a bool as 0 or 1.</summary>
    public void SetBool(int index, bool value) => SetInt(index, value ? 1 : 0);

    /// <summary>The stored text at <paramref name="index"/>; null beyond the list.</summary>
    public string? GetString(int index) => index >= 0 && index < strings.Count ? strings[index] : null;

    /// <summary>Stores a text, growing the list with nulls first.</summary>
    public void SetString(int index, string? value) => Grow(strings, index, null)[index] = value;

    /// <summary>The stored object at <paramref name="index"/>; null beyond the list.</summary>
    public EngineObject? GetObject(int index) => index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>Stores an object, growing the list with nulls first.</summary>
    public void SetObject(int index, EngineObject? value) => Grow(items, index, null)[index] = value;

    /// <summary>The stored object as a <typeparamref name="T"/>; null beyond the list or for an empty slot; throws when it is another type.</summary>
    public T? Get<T>(int index) where T : EngineObject
    {
        EngineObject? o = GetObject(index);
        return o == null ? null : (T)o;
    }

    /// <summary>Stores an object of any engine type.</summary>
    public void Set<T>(int index, T? value) where T : EngineObject => SetObject(index, value);

    /// <summary>The 32 bits of a float as an integer.</summary>
    public static int FloatToIntBits(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>The float of 32 stored bits.</summary>
    public static float IntBitsToFloat(int bits) => BitConverter.Int32BitsToSingle(bits);

    private static List<T> Grow<T>(List<T> list, int index, T fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (list.Count <= index)
        {
            list.Add(fill);
        }
        return list;
    }
}
