using MorvaneHot;
using Engine;
using Engine.Rendering;


/// <summary>
/// The battle ground: flat quads over the map and 15 cells beyond it on every side, white vertex colour, one submesh,
/// built by the world ground's builder. Every build starts from an empty list, and the object keeps one box
/// collider fitted to the mesh (replaced, never added again), so rays hit the ground.
/// </summary>
public sealed class TDGroundMesh : TDDynamicMesh, IGroundSource
{
    /// <summary>Cells of ground beyond the map on each side.</summary>
    public const int Border = 15;

    /// <summary>Vertex columns (the vertex key's stride).</summary>
    public int maxColumns;

    /// <summary>Kept; not read.</summary>
    public bool needUpdate = true;

    private GroundBuilder? builder;
    private int builtWidth = -1, builtHeight = -1;

    /// <summary>The builder of the last build, for tests and the bench.</summary>
    internal GroundBuilder? Builder => builder;

    /// <inheritdoc />
    protected override void OnInitiated()
    {
        mesh!.MarkDynamic();
        InitiateMesh();
    }

    /// <summary>Builds the ground for the terrain's size.</summary>
    public void InitiateMesh()
    {
        if (terrain == null || mesh == null)
        {
            return;
        }
        int width = terrain.configWidth, height = terrain.configHeight;
        maxColumns = width + 2 * Border + 1;
        mesh.Clear(false);
        vertices.Clear();
        triangles.Clear();
        vIndex = 0;
        int rows = height + 2 * Border, columns = width + 2 * Border;
        if (builder == null || width != builtWidth || height != builtHeight)
        {
            builder = new GroundBuilder(this, TDTerrainUtils.UvScale, rows, columns, 1, 1);
            builtWidth = width;
            builtHeight = height;
        }
        builder.Clear();
        var visible = new int[rows, 2];
        for (int r = 0; r < rows; r++)
        {
            visible[r, 0] = 0;
            visible[r, 1] = columns - 1;
        }
        position = terrain.Transform.Position;
        builder.Rebuild(-Border, -Border, 1f, Vector3.Zero, colorsChanged: false, visible);
        vIndex = builder.Vertices.Count;
        builder.Upload(mesh);
        mesh.RecalculateBounds();
        FitCollider();
    }

    // One collider per ground, refitted to each build (zero thickness: the ground is flat).
    private void FitCollider()
    {
        BoxCollider box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        Bounds b = mesh!.Bounds;
        box.Center = b.center;
        box.Size = b.Size;
    }

    float IGroundSource.Height(float x, float z) => 0f;

    int IGroundSource.CellLevels(float cx, float cz, float y, int maxLevel) => 1;

    Color IGroundSource.VertexColor(float x, float z) => Color.White;

    uint IGroundSource.Flags(float x, float z) => 1u;
}
