using Engine;
using Engine.Rendering;

/// <summary>Base of the zone terrain's meshes: the scheme of <see cref="DynamicMesh"/> with a <see cref="MyTerrian"/> as its terrain.</summary>
public abstract class MyDynamicMesh : Behaviour
{
    /// <summary>The four corner vertex indexes of the quad being added.</summary>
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

    /// <summary>Finest level of detail.</summary>
    protected int maxLevel = 1;

    /// <summary>Renderer of the same object.</summary>
    protected MeshRenderer? meshRenderer;

    /// <summary>The owned mesh.</summary>
    protected Mesh? mesh;

    /// <summary>The zone terrain.</summary>
    protected MyTerrian? terrian;

    /// <summary>Texture coordinates per world unit.</summary>
    protected float uvScale;

    /// <summary>Size of the mesh's cell array.</summary>
    protected int rows, columns;

    /// <summary>The mesh being drawn; null before it is initiated.</summary>
    [Engine.Lua.LuaHide]
    public Mesh? SharedMesh => mesh;

    /// <summary>Stores the values, makes a new dynamic mesh the filter's shared mesh, then <see cref="OnInitiated"/>.</summary>
    public void Initiate(float uvScale, MyTerrian terrian, int rows, int columns, int maxLevel)
    {
        this.uvScale = uvScale;
        this.terrian = terrian;
        this.rows = rows;
        this.columns = columns;
        this.maxLevel = Math.Max(1, maxLevel);
        MeshFilter filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            EngineObject.Destroy(mesh);
        }
        mesh = new Mesh { Name = GameObject.Name };
        mesh.MarkDynamic();
        filter.SharedMesh = mesh;
        OnInitiated();
    }

    /// <summary>Called at the end of <see cref="Initiate"/>.</summary>
    protected virtual void OnInitiated() { }

    /// <summary>Empties the lists and the mesh.</summary>
    public virtual void Clear()
    {
        vertices.Clear();
        uv.Clear();
        triangles.Clear();
        mesh?.Clear();
    }

    /// <summary>Rebuilds for the window whose first sub-cell is (<paramref name="leftSub"/>, <paramref name="topSub"/>).</summary>
    public abstract void MoveTo(int leftSub, int topSub);

    /// <summary>Clears the mesh and records the terrain object's position.</summary>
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
