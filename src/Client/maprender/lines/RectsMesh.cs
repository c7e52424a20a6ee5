using Engine;
using Engine.Lua;

/// <summary>One horizontal axis-aligned rectangle with a group of its own (no texture coordinates, no colours).</summary>
public sealed class RectsMesh : Rects
{
    private RectsGroup? group;
    private float x, y, z, halfWidth, halfHeight;

    /// <summary>A rectangle on a new group of the material asset <paramref name="matRes"/>; nothing shows before <see cref="Add"/>.</summary>
    [LuaExport]
    public RectsMesh(string matRes)
    {
        group = RectsGroup.Create(matRes, false, false, false);
    }

    /// <summary>A rectangle on a new group of <paramref name="material"/> (not owned).</summary>
    public RectsMesh(Engine.Rendering.Material material)
    {
        group = RectsGroup.Create(material, false, false, false, false);
    }

    /// <summary>Always one quad.</summary>
    [LuaExport]
    public override int Segments => 1;

    /// <summary>The rectangle's group; none after <see cref="Destroy"/>.</summary>
    public RectsGroup? Group => group;

    /// <summary>Places (first call), moves or resizes the rectangle: centre (x, y, z), extent along x and z.</summary>
    [LuaExport]
    public void Add(float x, float y, float z, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        halfWidth = width * 0.5f;
        halfHeight = height * 0.5f;
        group?.Refresh(this, true, false, false, false);
    }

    /// <inheritdoc />
    public override void FillVertices(Vector3[] destinyVertices)
    {
        destinyVertices[startIndex] = new Vector3(x - halfWidth, y, z - halfHeight);
        destinyVertices[startIndex + 1] = new Vector3(x + halfWidth, y, z - halfHeight);
        destinyVertices[startIndex + 2] = new Vector3(x - halfWidth, y, z + halfHeight);
        destinyVertices[startIndex + 3] = new Vector3(x + halfWidth, y, z + halfHeight);
    }

    /// <summary>Destroys the group's object and forgets the group.</summary>
    [LuaExport]
    public void Destroy()
    {
        group?.Destroy();
        group = null;
    }
}
