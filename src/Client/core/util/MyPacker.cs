using System.Buffers.Binary;
using Engine;

namespace MorvaneHot;

/// <summary>
/// Decodes packed float blobs from scripts: 32-bit IEEE floats, little-endian, with no header and no count. Bytes
/// that do not fill a whole value or point at the end are ignored. Native code only; scripts never call these.
/// </summary>
public static class MyPacker
{
    /// <summary>One float per 4 bytes.</summary>
    public static float[] UnpackToFloats(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new float[bytes.Length / 4];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ReadFloat(bytes, i * 4);
        }
        return result;
    }

    /// <summary>One integer per 4 bytes: whole numbers packed as floats, each truncated toward zero.</summary>
    public static int[] UnpackToInts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new int[bytes.Length / 4];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ToInt(ReadFloat(bytes, i * 4));
        }
        return result;
    }

    /// <summary>The same integers as <see cref="UnpackToInts(byte[])"/>, appended to <paramref name="list"/>.</summary>
    public static void UnpackToInts(byte[] bytes, List<int> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int n = bytes.Length / 4;
        list.Capacity = Math.Max(list.Capacity, list.Count + n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ToInt(ReadFloat(bytes, i * 4)));
        }
    }

    /// <summary>One 3D point (x, y, z) per 12 bytes.</summary>
    public static Vector3[] UnpackToVector3s(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new Vector3[bytes.Length / 12];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ReadVector3(bytes, i * 12);
        }
        return result;
    }

    /// <summary>The same points as <see cref="UnpackToVector3s(byte[])"/>, appended to <paramref name="list"/>.</summary>
    public static void UnpackToVector3s(byte[] bytes, List<Vector3> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int n = bytes.Length / 12;
        list.Capacity = Math.Max(list.Capacity, list.Count + n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadVector3(bytes, i * 12));
        }
    }

    /// <summary>One 2D point (x, y) per 8 bytes, appended to <paramref name="list"/>.</summary>
    public static void UnpackToVector2s(byte[] bytes, List<Vector2> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int n = bytes.Length / 8;
        list.Capacity = Math.Max(list.Capacity, list.Count + n);
        for (int i = 0; i < n; i++)
        {
            list.Add(new Vector2(ReadFloat(bytes, i * 8), ReadFloat(bytes, i * 8 + 4)));
        }
    }

    private static float ReadFloat(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));

    private static Vector3 ReadVector3(byte[] bytes, int offset) =>
        new(ReadFloat(bytes, offset), ReadFloat(bytes, offset + 4), ReadFloat(bytes, offset + 8));

    // The data only carries whole numbers in range; values outside it (or NaN) saturate instead of wrapping, which
    // is what the runtime's own conversion does on every platform since .NET 9.
    private static int ToInt(float value) => (int)value;
}
