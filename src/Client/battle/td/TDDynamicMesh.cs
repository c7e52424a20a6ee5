using Engine;
using Engine.Rendering;

/// <summary>
/// Base of the battle terrain's two meshes: one dynamic mesh on its own object (with a mesh filter and renderer),
/// covering the whole map; the map is small and fixed, so nothing follows a view window. Main thread.
/// </summary>
public abstract class TDDynamicMesh : Behaviour
{
    /// <summary>Corner vertex indexes of the quad being added: (c, r), (c + 1, r), (c, r + 1), (c + 1, r + 1).</summary>
    protected static readonly int[] indexes = new int[4];

    /// <summary>Vertex positions, local to the mesh's object.</summary>
    protected readonly List<Vector3> vertices = new();

    /// <summary>Texture coordinates (grid only).</summary>
    protected readonly List<Vector2> uv = new();

    /// <summary>Indexes of submesh 0.</summary>
    protected readonly List<int> triangles = new();

    /// <summary>Terrain position at the last prepare.</summary>
    protected Vector3 position;

    /// <summary>Vertices added in this build.</summary>
    protected int vIndex;

    /// <summary>Components of the same object.</summary>
    protected MeshFilter? meshFilter;

    /// <summary>The renderer of the same object.</summary>
    protected MeshRenderer? meshRenderer;

    /// <summary>The owned mesh.</summary>
    protected Mesh? mesh;

    /// <summary>The owning terrain.</summary>
    protected TDTerrain? terrain;

    /// <summary>The mesh drawn; null before <see cref="Initiate"/>.</summary>
    [Engine.Lua.LuaHide]
    public Mesh? SharedMesh => mesh;

    /// <summary>Takes the terrain, makes the mesh the filter's, then <see cref="OnInitiated"/>.</summary>
    public void Initiate(TDTerrain terrain)
    {
        this.terrain = terrain;
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>();
        if (mesh == null)
        {
            mesh = new Mesh { Name = GameObject.Name };
            mesh.MarkDynamic();
        }
        meshFilter.SharedMesh = mesh;
        OnInitiated();
    }

    /// <summary>Called at the end of <see cref="Initiate"/>.</summary>
    protected virtual void OnInitiated() { }

    /// <summary>Rebuilds (the base does nothing).</summary>
    public virtual void MoveTo() { }

    /// <summary>Clears the mesh (its layout too) and records the terrain's position.</summary>
    protected virtual void PrepareVertices()
    {
        mesh?.Clear(false);
        position = terrain != null ? terrain.Transform.Position : Vector3.Zero;
    }

    /// <summary>Appends (i0, i2, i1) and (i1, i2, i3).</summary>
    protected static void AddTriangle(List<int> list)
    {
        list.Add(indexes[0]);
        list.Add(indexes[2]);
        list.Add(indexes[1]);
        list.Add(indexes[1]);
        list.Add(indexes[2]);
        list.Add(indexes[3]);
    }

    /// <summary>Destroys the owned mesh and the filter's shared mesh when the filter is still there.</summary>
    protected override void OnDestroy()
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter != null && filter.SharedMesh != null && filter.SharedMesh != mesh)
        {
            EngineObject.Destroy(filter.SharedMesh);
        }
        if (mesh != null)
        {
            EngineObject.Destroy(mesh);
            mesh = null;
        }
    }
}
