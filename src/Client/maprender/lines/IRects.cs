using Engine;

/// <summary>
/// One item of a <see cref="RectsGroup"/>: a strip (or grid) of quads that owns a consecutive run of the group's
/// vertex arrays and writes its own data into them. Main thread only.
/// </summary>
public interface IRects
{
    /// <summary>Quads of the item; it occupies 2 × Segments + 2 vertices (a grid item its own point count).</summary>
    int Segments { get; }

    /// <summary>First vertex of the item in its group's arrays; -1 while it is in no group.</summary>
    int StartIndex { get; set; }

    /// <summary>Writes the item's vertices from <see cref="StartIndex"/> on.</summary>
    void FillVertices(Vector3[] destinyVertices);

    /// <summary>Writes the item's texture coordinates from <see cref="StartIndex"/> on.</summary>
    void FillUVs(Vector2[] destinyUVs);

    /// <summary>Writes the item's second texture coordinates from <see cref="StartIndex"/> on.</summary>
    void FillUV2s(Vector2[] destinyUV2s);

    /// <summary>Writes the item's vertex colours from <see cref="StartIndex"/> on.</summary>
    void FillColor(Color[] destinyColors);

    /// <summary>Appends the item's triangles as absolute indexes into the group's arrays.</summary>
    void AddTriangles(List<int> triangleList);
}
