using Engine;

/// <summary>
/// The zone ground: the shared ground builder with K + 1 submeshes, one material per zone ring plus the outside,
/// the finer level in the zone-edge ramps, vertex colour (0.2, 0.2, 0.2, zone alpha).
/// </summary>
public sealed class MyTerrianMesh : MyDynamicMesh
{
    /// <summary>Width of the blend band.</summary>
    public const float Fading = 0.05f;

    private MorvaneHot.GroundBuilder? builder;

    /// <summary>The shared ground builder; null before it is initiated.</summary>
    internal MorvaneHot.GroundBuilder? Builder => builder;

    /// <summary>Makes the builder with one submesh per zone and one more.</summary>
    protected override void OnInitiated() =>
        builder = new MorvaneHot.GroundBuilder(new ZoneGround(terrian!), uvScale, rows, columns, maxLevel, terrian!.ZoneLength + 1);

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
        builder.Rebuild(leftSub, topSub, terrian.unitSubSize * terrian.scale, position, false, terrian.visibleSubs);
        builder.Upload(mesh);
    }

    /// <inheritdoc />
    public override void Clear()
    {
        base.Clear();
        builder?.Clear();
    }

    /// <summary>Texture coordinates of world (x, z).</summary>
    public Vector2 GetUV(float x, float z) => builder?.GetUV(x, z) ?? new Vector2(uvScale * x, uvScale * z);

    /// <summary>Bit i set: a quad with a corner at world (x, z) belongs to submesh i.</summary>
    public uint ValidGroups(float x, float z) => terrian == null ? 1u : ZoneGround.FlagsOf(terrian.GetColorDelta(x, z), terrian.ZoneLength);

    /// <summary>The zone rules of the ground.</summary>
    internal sealed class ZoneGround(MyTerrian terrain) : MorvaneHot.IGroundSource
    {
        public float Height(float x, float z) => terrain.CalY(x, z);

        public int CellLevels(float cx, float cz, float y, int maxLevel)
        {
            float d = terrain.GetColorDelta(cx, cz);
            return d > 0f && d != MathF.Floor(d) ? maxLevel : 1;
        }

        public Color VertexColor(float x, float z) => new(0.2f, 0.2f, 0.2f, terrain.GetAlpha(x, z));

        public uint Flags(float x, float z) => FlagsOf(terrain.GetColorDelta(x, z), terrain.ZoneLength);

        // Delta 0 (outside every zone) is the outer material K; inside zone i's ramp flags 0 … i + 1, deeper 0 … i.
        internal static uint FlagsOf(float d, int k)
        {
            if (d == 0f)
            {
                return 1u << k;
            }
            uint flags = 0;
            for (int j = 1; j <= k + 1; j++)
            {
                if (d <= j)
                {
                    flags |= Bit(k + 1 - j, k);
                    if (d < j)
                    {
                        flags |= Bit(k + 2 - j, k);
                    }
                }
            }
            return flags;
        }

        private static uint Bit(int flag, int k) => flag >= 0 && flag <= k ? 1u << flag : 0u;
    }
}
