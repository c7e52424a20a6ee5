using Engine;
using Engine.Rendering;

/// <summary>
/// Base of the world terrain's meshes: owns one dynamic mesh on its own object (with a mesh filter and renderer)
/// and the lists a rebuild fills. Rebuilt by the terrain's late update at most once a frame. Main thread.
/// </summary>
public abstract class DynamicMesh : Behaviour
{
    /// <summary>Texture offsets are multiples of this.</summary>
    public const int ControlScale = MorvaneHot.GroundBuilder.ControlScale;

    /// <summary>The four corner vertex indexes of the quad being added: (x, z), (x + 1, z), (x, z + 1), (x + 1, z + 1).</summary>
    protected readonly int[] indexes = new int[4];

    /// <summary>Vertex positions relative to <see cref="position"/>.</summary>
    protected List<Vector3> vertices = new();

    /// <summary>Texture coordinates, one per vertex.</summary>
    protected List<Vector2> uv = new();

    /// <summary>Indexes of submesh 0.</summary>
    protected List<int> triangles = new();

    /// <summary>Terrain object position at the last prepare.</summary>
    protected Vector3 position;

    /// <summary>Vertices added in this rebuild.</summary>
    protected int index;

    /// <summary>Finest level of detail: quads per cell edge.</summary>
    protected int maxLevel = 1;

    /// <summary>Filter and renderer of the same object.</summary>
    protected MeshFilter? meshFilter;

    /// <summary>The renderer of the same object.</summary>
    protected MeshRenderer? meshRenderer;

    /// <summary>The owned mesh; destroyed with the component.</summary>
    protected Mesh? mesh;

    /// <summary>The world terrain.</summary>
    protected Terrian? terrian;

    /// <summary>Texture coordinates per world unit.</summary>
    protected float uvScale;

    /// <summary>Size of the mesh's cell array.</summary>
    protected int rows, columns;

    /// <summary>The mesh being drawn; null before <see cref="Initiate"/>.</summary>
    [Engine.Lua.LuaHide]
    public Mesh? SharedMesh => mesh;

    /// <summary>Stores the values, makes a new dynamic mesh the filter's shared mesh, then <see cref="OnInitiated"/>.</summary>
    public void Initiate(float uvScale, Terrian terrian, int rows, int columns, int maxLevel)
    {
        this.uvScale = uvScale;
        this.terrian = terrian;
        this.rows = rows;
        this.columns = columns;
        this.maxLevel = Math.Max(1, maxLevel);
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            EngineObject.Destroy(mesh);
        }
        mesh = new Mesh { Name = GameObject.Name };
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;
        OnInitiated();
    }

    /// <summary>Called at the end of <see cref="Initiate"/>.</summary>
    protected virtual void OnInitiated() { }

    /// <summary>Rebuilds for the window whose first sub-cell is (<paramref name="leftSub"/>, <paramref name="topSub"/>).</summary>
    public abstract void MoveTo(int leftSub, int topSub);

    /// <summary>Empties the lists and the mesh.</summary>
    public virtual void Clear()
    {
        vertices.Clear();
        uv.Clear();
        triangles.Clear();
        mesh?.Clear();
    }

    /// <summary>Clears the mesh (its submesh layout too) and records the terrain object's position.</summary>
    protected virtual void PrepareVertices(int leftSub, int topSub)
    {
        mesh?.Clear(false);
        position = terrian != null ? terrian.Transform.Position : Vector3.Zero;
    }

    /// <summary>Appends the two triangles of the quad in <see cref="indexes"/>.</summary>
    protected void AddTriangle(List<int> list)
    {
        list.Add(indexes[0]);
        list.Add(indexes[2]);
        list.Add(indexes[1]);
        list.Add(indexes[1]);
        list.Add(indexes[2]);
        list.Add(indexes[3]);
    }

    /// <summary>Destroys the owned mesh.</summary>
    protected override void OnDestroy()
    {
        if (mesh != null)
        {
            EngineObject.Destroy(mesh);
            mesh = null;
        }
    }
}
