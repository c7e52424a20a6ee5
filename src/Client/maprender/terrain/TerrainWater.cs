using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// The water: a flat grid of cell corners at height 0 under the ground, coloured by the ground's blend (green
/// towards the green ground, red towards the dark area, blue elsewhere). Its index list is built once; a move
/// refills only positions and colours.
/// </summary>
public sealed class TerrainWater : DynamicMesh
{
    /// <summary>Water tint towards the green ground.</summary>
    public static readonly Color Green = new(0f, 104f / 255f, 35f / 255f, 1f);

    /// <summary>Water tint towards the dark area.</summary>
    public static readonly Color Red = new(74f / 255f, 34f / 255f, 22f / 255f, 1f);

    /// <summary>Plain water.</summary>
    public static readonly Color Blue = new(0f, 104f / 255f, 104f / 255f, 1f);

    private readonly List<Color> colors = new();
    private readonly List<Vector3> normals = new();
    private float unit;
    private bool normalSet;

    /// <summary>Brightness factor of all four colour channels; scripts read and write it.</summary>
    [Engine.Lua.LuaExport]
    public float BrightRate { get; set; } = 1f;

    /// <summary>Builds the fixed index list of the (rows × columns)-quad grid.</summary>
    protected override void OnInitiated()
    {
        triangles.Clear();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int b = r * (columns + 1) + c;
                triangles.Add(b);
                triangles.Add(b + columns + 1);
                triangles.Add(b + 1);
                triangles.Add(b + 1);
                triangles.Add(b + columns + 1);
                triangles.Add(b + columns + 2);
            }
        }
        normalSet = false;
    }

    /// <inheritdoc />
    public override void MoveTo(int leftSub, int topSub)
    {
        if (terrian == null || mesh == null)
        {
            return;
        }
        position = terrian.Transform.Position;
        vertices.Clear();
        colors.Clear();
        unit = terrian.unitSize * terrian.scale;
        int gl = leftSub / terrian.subs, gt = topSub / terrian.subs;
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                var point = new Vector3((c + gl) * unit, 0f, (r + gt) * unit);
                vertices.Add(point - position);
                colors.Add(Tint(terrian.GetAlpha(point.x, point.z)) * BrightRate);
            }
        }
        mesh.SetVertices(CollectionsMarshal.AsSpan(vertices));
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        if (!normalSet)
        {
            normals.Clear();
            for (int i = 0; i < vertices.Count; i++)
            {
                normals.Add(Vector3.Up);
            }
            mesh.SetNormals(CollectionsMarshal.AsSpan(normals));
            mesh.SetTriangles(CollectionsMarshal.AsSpan(triangles), 0, calculateBounds: false);
            normalSet = true;
        }
    }

    /// <inheritdoc />
    public override void Clear()
    {
        mesh?.Clear();
        vertices.Clear();
        colors.Clear();
        normalSet = false;
    }

    /// <summary>The water colour for a ground blend value.</summary>
    public static Color Tint(float alpha)
    {
        if (alpha < 0f)
        {
            return Green * -alpha + Blue * (alpha + 1f);
        }
        return alpha > 0f ? Red * alpha + Blue * (1f - alpha) : Blue;
    }
}
