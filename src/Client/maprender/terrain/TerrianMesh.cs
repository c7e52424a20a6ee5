using Engine;
using Engine.Rendering;

/// <summary>
/// The world ground: heights, three ground materials as three submeshes (plain, green, dark), a finer level near
/// the water line and in the blend bands, and vertex colours carrying the territory tint (RGB) and the material
/// blend (alpha). A move at the same zoom copies the cells already built. <see cref="GetUV"/>, <see cref="GetColor"/>
/// and <see cref="ValidGroups"/> may also be called from the border worker.
/// </summary>
public sealed class TerrianMesh : DynamicMesh
{
    /// <summary>Width of the blend band.</summary>
    public const float Fading = 0.05f;

    /// <summary>Submeshes of the ground: plain, green, dark.</summary>
    public const int SubMeshes = 3;

    private MorvaneHot.GroundBuilder? builder;
    private WorldGround? source;

    /// <summary>The shared ground builder; null before <see cref="DynamicMesh.Initiate"/>.</summary>
    [Engine.Lua.LuaHide]
    internal MorvaneHot.GroundBuilder? Builder => builder;

    /// <summary>The world terrain this ground belongs to.</summary>
    [Engine.Lua.LuaHide]
    public Terrian? Terrain => terrian;

    /// <summary>Makes the builder for the window.</summary>
    protected override void OnInitiated()
    {
        source = new WorldGround(terrian!);
        builder = new MorvaneHot.GroundBuilder(source, uvScale, rows, columns, maxLevel, SubMeshes);
    }

    /// <summary>Records the terrain object's position; the mesh is not cleared, since the upload replaces all of it in place.</summary>
    protected override void PrepareVertices(int leftSub, int topSub) =>
        position = terrian != null ? terrian.Transform.Position : Vector3.Zero;

    /// <inheritdoc />
    public override void MoveTo(int leftSub, int topSub)
    {
        if (builder == null || terrian == null || mesh == null)
        {
            return;
        }
        PrepareVertices(leftSub, topSub);
        builder.Rebuild(leftSub, topSub, terrian.unitSubSize * terrian.scale, position, terrian.IsAllianceChanged(), terrian.visibleSubs);
        builder.Upload(mesh);
    }

    /// <inheritdoc />
    public override void Clear()
    {
        base.Clear();
        builder?.Clear();
    }

    /// <summary>Texture coordinates of world (x, z), with the current offsets. Any thread.</summary>
    public Vector2 GetUV(float x, float z) => builder?.GetUV(x, z) ?? new Vector2(uvScale * x, uvScale * z);

    /// <summary>Vertex colour at world (x, z): grey tint of the territory value, alpha the blend strength. Any thread.</summary>
    public Color GetColor(float x, float z) => source?.VertexColor(x, z) ?? new Color(0f, 0f, 0f, 0f);

    /// <summary>Bit i set: a quad with a corner at world (x, z) belongs to submesh i. Any thread; writes nothing.</summary>
    public uint ValidGroups(float x, float z) => source?.Flags(x, z) ?? 1u;

    /// <summary>Whether a world rectangle touches the visible window (for the border).</summary>
    public bool IsVisible(float left, float top, int width, int height)
    {
        if (terrian == null)
        {
            return false;
        }
        float u = terrian.unitSubSize * terrian.scale;
        return terrian.IsSubVisible((int)MathF.Round(left / u) - terrian.leftSub, (int)MathF.Round(top / u) - terrian.topSub, width, height);
    }

    /// <summary>The world rules of the ground.</summary>
    private sealed class WorldGround(Terrian terrain) : MorvaneHot.IGroundSource
    {
        public float Height(float x, float z) => terrain.CalY(x, z);

        public int CellLevels(float cx, float cz, float y, int maxLevel)
        {
            float s = terrain.scale * 0.5f + 0.6f;
            float scale = terrain.Scale;
            bool low = -0.2f * s * scale < y && y < 0.55f * s * scale;
            return low || IsFading(cx, cz, s) ? maxLevel : 1;
        }

        public Color VertexColor(float x, float z)
        {
            float g = 0.2f * terrain.GetInAlliance(x, z);
            return new Color(g, g, g, MathF.Abs(terrain.GetAlpha(x, z)));
        }

        public uint Flags(float x, float z)
        {
            float alpha = terrain.GetAlpha(x, z);
            uint flags = 0;
            if (alpha < 0f)
            {
                flags |= 2u;
            }
            if (alpha > 0f)
            {
                flags |= 4u;
            }
            if (MathF.Abs(alpha) < 1f)
            {
                flags |= 1u;
            }
            return flags;
        }

        private bool IsFading(float x, float z, float s)
        {
            float d = terrain.GetColorDelta(x, z);
            if (d < 0f)
            {
                return d > -Fading * s;
            }
            return d > 1f && d - 1f < Fading * s;
        }
    }
}
