using Engine;

namespace MorvaneHot;

/// <summary>
/// What the border worker reads of the world: heights and the ground mesh's texture, colour and material rules.
/// Every member is called on a worker thread while the main thread goes on, so each must read only values that are
/// written whole and write nothing the main thread reads.
/// </summary>
public interface IBorderGround
{
    /// <summary>The world's base scale.</summary>
    float Scale { get; }

    /// <summary>Cell size at zoom 1, world units.</summary>
    float UnitSize { get; }

    /// <summary>Height at world (x, z).</summary>
    float Height(float x, float z);

    /// <summary>Ground texture coordinates at world (x, z).</summary>
    Vector2 GetUV(float x, float z);

    /// <summary>Ground vertex colour at world (x, z).</summary>
    Color GetColor(float x, float z);

    /// <summary>Bit i set: a band quad with a corner at world (x, z) belongs to ground submesh i.</summary>
    uint ValidGroups(float x, float z);
}
