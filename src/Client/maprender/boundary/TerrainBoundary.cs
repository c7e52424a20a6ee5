using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// One alliance territory's border on the world map: the band on this object and the outline on a child made from
/// "TerrianOutline.prefab". Polygons the scripts send are built on a worker (<see cref="MorvaneHot.BoundaryCoroutine"/>)
/// by a task resumed each frame, and the finished lists are uploaded on the main thread; builds never overlap and the
/// latest polygons are always built eventually. Created through <see cref="Terrian.CreateBoundary"/>.
/// </summary>
public sealed class TerrainBoundary : Behaviour
{
    /// <summary>Object template of the outline child.</summary>
    public const string OutlineTemplate = "TerrianOutline.prefab";

    private MorvaneHot.StringBytes[]? bytes;
    private MorvaneHot.BoundaryCoroutine? routine = new();
    private Renderer? renderer1, renderer2;
    private Mesh? mesh, mesh2;
    private Material? lineMaterial;
    private GameObject? outline;
    private bool started;

    /// <summary>Outline colour used by the next build; a change does not rebuild.</summary>
    [Engine.Lua.LuaExport]
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the band is shown; setting a different value shows or hides band and outline.</summary>
    [Engine.Lua.LuaExport]
    public bool Visible
    {
        get => renderer1 != null && renderer1.Enabled;
        set
        {
            if (renderer1 == null || renderer1.Enabled == value)
            {
                return;
            }
            renderer1.Enabled = value;
            if (renderer2 != null)
            {
                renderer2.Enabled = value;
            }
        }
    }

    /// <summary>The band mesh (three submeshes); null before it is initiated.</summary>
    [Engine.Lua.LuaHide]
    public Mesh? BandMesh => mesh;

    /// <summary>The outline mesh; null before it is initiated.</summary>
    [Engine.Lua.LuaHide]
    public Mesh? OutlineMesh => mesh2;

    /// <summary>The geometry builder; null once destroyed.</summary>
    [Engine.Lua.LuaHide]
    public MorvaneHot.BoundaryCoroutine? Routine => routine;

    /// <summary>Sets up the builder, both meshes and the outline child, and starts the build task. Called by the terrain.</summary>
    public void Initiate(TerrianMesh terrianMesh, float width, float disturbPitch, int disturbFrequnce, float insideThick)
    {
        ArgumentNullException.ThrowIfNull(terrianMesh);
        Initiate(new WorldBorderGround(terrianMesh), width, disturbPitch, disturbFrequnce, insideThick);
    }

    /// <summary>The same over any ground (tests and tools).</summary>
    [Engine.Lua.LuaHide]
    public void Initiate(MorvaneHot.IBorderGround ground, float width, float disturbPitch, int disturbFrequnce, float insideThick)
    {
        if (routine == null || started)
        {
            return;
        }
        routine.Initiate(ground, width, disturbPitch, disturbFrequnce, insideThick);
        mesh = NewMesh("Border band");
        (GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        renderer1 = GetComponent<MeshRenderer>();
        GameObject? template = BundleManager.Instance.GetAsset(OutlineTemplate, typeof(GameObject)) as GameObject;
        outline = template != null ? EngineObject.Instantiate(template, Transform) : new GameObject("TerrianOutline");
        if (template == null)
        {
            outline.Transform.SetParent(Transform, false);
            Logger.LogWarning($"[maprender] Border: the template '{OutlineTemplate}' did not load. The outline has no material.");
        }
        mesh2 = NewMesh("Border outline");
        (outline.GetComponent<MeshFilter>() ?? outline.AddComponent<MeshFilter>()).SharedMesh = mesh2;
        renderer2 = outline.GetComponent<MeshRenderer>();
        started = true;
        StartTask(Run());
    }

    /// <summary>Shows the border and keeps the polygons for the next build (replacing any not yet taken): one closed polygon of float32 x, z pairs per blob.</summary>
    [Engine.Lua.LuaExport]
    public void InitiateByBytes(MorvaneHot.StringBytes[]? bytes)
    {
        Visible = true;
        this.bytes = bytes;
    }

    /// <summary>Outline width and U step for the next builds, and the outline texture (one material copy, reused).</summary>
    [Engine.Lua.LuaExport]
    public void ChangeLine(float insideThick, float uGap, string textureRes)
    {
        if (routine == null)
        {
            return;
        }
        routine.insideThick = insideThick;
        routine.LineUGap = uGap;
        if (lineMaterial == null && renderer2 != null && renderer2.SharedMaterial != null)
        {
            lineMaterial = new Material(renderer2.SharedMaterial);
            renderer2.SharedMaterial = lineMaterial;
        }
        if (lineMaterial != null)
        {
            lineMaterial.MainTexture = ResManager.Instance?.GetTexture(textureRes);
        }
    }

    /// <summary>Destroys both meshes and the outline material, and cancels a running build, whose result is never used.</summary>
    protected override void OnDestroy()
    {
        if (routine != null)
        {
            routine.canceled = true;
            routine = null;
        }
        DestroyOwned(ref mesh);
        DestroyOwned(ref mesh2);
        DestroyOwned(ref lineMaterial);
    }

    private IEnumerator Run()
    {
        while (routine != null)
        {
            MorvaneHot.StringBytes[]? waiting = bytes;
            if (waiting == null)
            {
                yield return null;
                continue;
            }
            MorvaneHot.BoundaryCoroutine builder = routine;
            builder.Start(waiting, Color);
            bytes = null;
            while (builder.keepWaiting)
            {
                yield return null;
            }
            if (!builder.canceled && routine == builder)
            {
                Upload(builder);
                yield return null;
            }
        }
    }

    /// <summary>Writes a finished build into the meshes; an empty list uploads an empty submesh, never an index past the vertices.</summary>
    [Engine.Lua.LuaHide]
    public void Upload(MorvaneHot.BoundaryCoroutine builder)
    {
        if (mesh == null || mesh2 == null)
        {
            return;
        }
        mesh.Clear(false);
        mesh.SubMeshCount = 3;
        mesh.SetVertices(CollectionsMarshal.AsSpan(builder.vertices));
        mesh.SetUVs(0, CollectionsMarshal.AsSpan(builder.uv));
        mesh.SetColors(CollectionsMarshal.AsSpan(builder.colors));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(builder.triangles), 0, false);
        mesh.SetTriangles(CollectionsMarshal.AsSpan(builder.triangles2), 1, false);
        mesh.SetTriangles(CollectionsMarshal.AsSpan(builder.triangles3), 2, false);
        mesh.RecalculateNormals();
        mesh2.Clear(false);
        mesh2.SetVertices(CollectionsMarshal.AsSpan(builder.vertices2));
        mesh2.SetUVs(0, CollectionsMarshal.AsSpan(builder.uv2));
        mesh2.SetColors(CollectionsMarshal.AsSpan(builder.colors2));
        mesh2.SetTriangles(CollectionsMarshal.AsSpan(builder.mesh2Triangles), 0, false);
    }

    private static Mesh NewMesh(string name)
    {
        var m = new Mesh { Name = name };
        m.MarkDynamic();
        return m;
    }

    private static void DestroyOwned<T>(ref T? owned)
        where T : EngineObject
    {
        if (owned != null)
        {
            EngineObject.Destroy(owned);
            owned = null;
        }
    }

    /// <summary>The world terrain and its ground mesh as the border worker reads them.</summary>
    private sealed class WorldBorderGround(TerrianMesh ground) : MorvaneHot.IBorderGround
    {
        private readonly Terrian terrain = ground.Terrain ?? throw new ArgumentException("The ground mesh has no terrain yet.", nameof(ground));

        public float Scale => terrain.Scale;

        public float UnitSize => terrain.OriginUnitSize;

        public float Height(float x, float z) => terrain.CalY(x, z);

        public Vector2 GetUV(float x, float z) => ground.GetUV(x, z);

        public Color GetColor(float x, float z) => ground.GetColor(x, z);

        public uint ValidGroups(float x, float z) => ground.ValidGroups(x, z);
    }
}
