namespace Engine;

/// <summary>
/// A set of layers as a 32-bit mask (bit n = layer n), with the table of layer names. Layer 0 is
/// "Default" and layer 5 is "UI"; a program names further layers with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] names = DefaultNames();

    /// <summary>The mask bits.</summary>
    public int value;

    /// <summary>Makes a mask from its bits.</summary>
    public LayerMask(int value)
    {
        this.value = value;
    }

    /// <summary>The mask with every layer.</summary>
    public static LayerMask Everything => new(-1);

    /// <summary>The mask with no layer.</summary>
    public static LayerMask Nothing => new(0);

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        // Unnamed layers hold "", which is no name to find them by.
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        lock (names)
        {
            return Array.IndexOf(names, layerName);
        }
    }

    /// <summary>The name of layer 0..31, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31)
        {
            return string.Empty;
        }
        lock (names)
        {
            return names[layer] ?? string.Empty;
        }
    }

    /// <summary>Names a layer (0..31) for <see cref="NameToLayer"/>; an empty name clears it.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer < 0 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0..31.");
        }
        lock (names)
        {
            names[layer] = layerName ?? string.Empty;
        }
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>True when the mask includes <paramref name="layer"/>.</summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer <= 31 && (value & (1 << layer)) != 0;

    /// <summary>The mask bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int bits) => new(bits);

    /// <summary>Same bits.</summary>
    public readonly bool Equals(LayerMask other) => value == other.value;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => value;

    /// <summary>Same bits.</summary>
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    /// <summary>Different bits.</summary>
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    private static string[] DefaultNames()
    {
        var result = new string[32];
        Array.Fill(result, string.Empty);
        result[0] = "Default";
        result[5] = "UI";
        return result;
    }
}
