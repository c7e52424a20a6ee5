namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? sharedMesh;

    private Mesh? ownMesh;

    /// <summary>The mesh drawn, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            // The renderer's culling bounds come from this mesh.
            foreach (Component component in GameObject.components)
            {
                if (component is Renderer renderer)
                {
                    CullingIndex.Mark(renderer);
                }
            }
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access so edits touch no other filter; setting assigns as is.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is Mesh shared && shared && !ReferenceEquals(shared, ownMesh))
            {
                ownMesh = shared.Copy();
                ownMesh.Name = shared.Name + " Instance";
                SharedMesh = ownMesh;
            }
            return SharedMesh;
        }
        set => SharedMesh = value;
    }
}
