using Engine;

/// <summary>Base of the strip items: a strip of <see cref="Segments"/> quads, cross-section k at vertices 2k and 2k + 1.</summary>
public abstract class Rects : IRects
{
    /// <summary>First vertex in the group's arrays; -1 while not placed.</summary>
    protected int startIndex = -1;

    /// <inheritdoc />
    public abstract int Segments { get; }

    /// <inheritdoc />
    public int StartIndex
    {
        get => startIndex;
        set => startIndex = value;
    }

    /// <inheritdoc />
    public virtual void FillVertices(Vector3[] destinyVertices) { }

    /// <inheritdoc />
    public virtual void FillUVs(Vector2[] destinyUVs) { }

    /// <inheritdoc />
    public virtual void FillColor(Color[] destinyColors) { }

    /// <inheritdoc />
    public virtual void FillUV2s(Vector2[] destinyUV2s) { }

    /// <summary>The strip's two triangles per quad: (b, b+2, b+1) and (b+1, b+2, b+3) with b = start + 2k.</summary>
    public virtual void AddTriangles(List<int> triangleList)
    {
        int segments = Segments;
        for (int k = 0; k < segments; k++)
        {
            int b = startIndex + 2 * k;
            triangleList.Add(b);
            triangleList.Add(b + 2);
            triangleList.Add(b + 1);
            triangleList.Add(b + 1);
            triangleList.Add(b + 2);
            triangleList.Add(b + 3);
        }
    }

    /// <summary>True while placed in a group.</summary>
    public bool IsActive() => startIndex >= 0;

    /// <summary>Places the item in <paramref name="group"/> (true) or takes it out (false); the current state changes nothing.</summary>
    public void SetActive(bool value, RectsGroup group)
    {
        if (value == IsActive())
        {
            return;
        }
        if (value)
        {
            group.Add(this);
        }
        else
        {
            group.Remove(this);
        }
    }
}
