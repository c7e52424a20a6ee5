using Engine;

namespace MorvaneHot;

/// <summary>
/// Builds one territory's border from its closed polygons on a thread-pool worker: a band of ground-coloured quads
/// along the edge rising inward, and an outline ribbon along the band's inner edge. The edge is tiled into pieces,
/// pushed in and out by noise, kept on land where it runs over water or low ground, and rounded at sharp corners.
/// An awaitable: a task yields it until the build has finished. The main thread writes only <see cref="canceled"/>
/// while a build runs and reads the lists only after <see cref="finished"/>.
/// </summary>
public sealed partial class BoundaryCoroutine : AwaitableStep
{
    /// <summary>Points one group's correction may insert.</summary>
    public const int MaxInserted = 2048;

    /// <summary>Tiled points one polygon may make (a border round the whole map needs a few thousand); a hostile polygon beyond this fails the build.</summary>
    public const int MaxPoints = 1 << 15;

    /// <summary>Tiled points one build may make over all its polygons.</summary>
    public const int MaxBuildPoints = 1 << 18;

    private volatile bool isFinished = true;
    private volatile bool isCanceled;

    /// <summary>U advance of the outline per point; read when a build starts.</summary>
    public float LineUGap = 0.000001f;

    /// <summary>Outline width, world units; read when a build starts.</summary>
    public float insideThick;

    /// <summary>Noise frequency of the edge displacement.</summary>
    public float NoiseScale;

    /// <summary>Lowest height a corrected edge point may have.</summary>
    public float MinValideY;

    /// <summary>Lowest height an inserted point may have.</summary>
    public float CorrectMinValidY;

    /// <summary>Below this an edge point is on bad ground.</summary>
    public float InvalidStartMinY;

    /// <summary>Below this an edge point is on bad ground when the ground half a cell inward is too.</summary>
    public float InvalidStartMaxY;

    /// <summary>Band width, edge displacement and edge piece length, world units.</summary>
    public float width, disturbPitch, disturbRange = 1f;

    /// <summary>Band vertices (world positions), texture coordinates and colours.</summary>
    public readonly List<Vector3> vertices = new();

    /// <summary>Band texture coordinates.</summary>
    public readonly List<Vector2> uv = new();

    /// <summary>Band colours.</summary>
    public readonly List<Color> colors = new();

    /// <summary>Band indexes per ground material (submeshes 0, 1, 2).</summary>
    public readonly List<int> triangles = new(), triangles2 = new(), triangles3 = new();

    /// <summary>Outline vertices.</summary>
    public readonly List<Vector3> vertices2 = new();

    /// <summary>Outline texture coordinates.</summary>
    public readonly List<Vector2> uv2 = new();

    /// <summary>Outline colours.</summary>
    public readonly List<Color> colors2 = new();

    /// <summary>Outline indexes.</summary>
    public readonly List<int> mesh2Triangles = new();

    private IBorderGround? ground;
    private StringBytes[]? bytes;
    private Color color = Color.White;
    private float buildThick, buildUGap;

    /// <summary>Test seam: called on the worker after each stage of each polygon with the polygon's index.</summary>
    internal Action<int>? StageReached;

    /// <summary>No build is running. Any thread.</summary>
    public bool finished => isFinished;

    /// <summary>The owner asked the build to stop, or the build failed; the lists are then not to be used. Any thread.</summary>
    public bool canceled
    {
        get => isCanceled;
        set => isCanceled = value;
    }

    /// <summary>True while a build runs.</summary>
    public bool keepWaiting => !isFinished;

    /// <inheritdoc />
    public override bool KeepWaiting => !isFinished;

    /// <summary>The band's index lists in submesh order.</summary>
    public IReadOnlyList<List<int>> BandTriangles => [triangles, triangles2, triangles3];

    /// <summary>
    /// Takes the ground and the border's shape, main thread, once: <paramref name="disturbPitch"/> in cells,
    /// <paramref name="disturbFrequnce"/> edge pieces per cell (below 1 is refused and 1 taken), widths in world units.
    /// </summary>
    public void Initiate(IBorderGround ground, float width, float disturbPitch, int disturbFrequnce, float insideThick)
    {
        ArgumentNullException.ThrowIfNull(ground);
        this.ground = ground;
        float scale = ground.Scale, u = ground.UnitSize;
        NoiseScale = 0.15f / scale;
        MinValideY = 0.25f * scale;
        CorrectMinValidY = 0.2f * scale;
        InvalidStartMinY = 0.3f * scale;
        InvalidStartMaxY = 0.8f * scale;
        if (disturbFrequnce <= 0)
        {
            Logger.LogWarning($"[maprender] Border: {disturbFrequnce} edge pieces per cell is not a positive count. Using 1.");
            disturbFrequnce = 1;
        }
        this.width = width;
        this.disturbPitch = u * disturbPitch;
        disturbRange = u / disturbFrequnce;
        this.insideThick = insideThick;
    }

    /// <summary>
    /// Starts a build of <paramref name="polygons"/> with outline colour <paramref name="outline"/> on the thread pool;
    /// main thread, only while no build runs. The outline settings are taken now, so a change during the build waits
    /// for the next one.
    /// </summary>
    public void Start(StringBytes[] polygons, Color outline)
    {
        ArgumentNullException.ThrowIfNull(polygons);
        if (!isFinished)
        {
            throw new InvalidOperationException("A border build is still running; wait until it has finished.");
        }
        Prepare(polygons, outline);
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Build(), this, preferLocal: false);
    }

    /// <summary>The same build as <see cref="Start"/>, run to its end on the calling thread (tests and benchmarks).</summary>
    internal void RunInline(StringBytes[] polygons, Color outline)
    {
        Prepare(polygons, outline);
        Build();
    }

    private void Prepare(StringBytes[] polygons, Color outline)
    {
        isCanceled = false;
        isFinished = false;
        bytes = polygons;
        color = outline;
        buildThick = insideThick;
        buildUGap = LineUGap;
    }

    // The worker: every list is emptied, then filled polygon by polygon; a cancel or a failure ends it canceled.
    private void Build()
    {
        try
        {
            ClearOutputs();
            pointsThisBuild = 0;
            StringBytes[] polygons = bytes ?? [];
            if (ground == null)
            {
                isCanceled = true;
            }
            for (int p = 0; p < polygons.Length && !isCanceled; p++)
            {
                tempList.Clear();
                byte[]? blob = polygons[p]?.bytes;
                if (blob != null)
                {
                    MyPacker.UnpackToVector2s(blob, tempList);
                }
                if (Stage(p))
                {
                    break;
                }
                Tile();
                if (Stage(p))
                {
                    break;
                }
                Process();
                if (Stage(p))
                {
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            isCanceled = true;
            Logger.LogWarning($"[maprender] Border build failed: {ex.Message}. Keeping the previous border.");
        }
        finally
        {
            bytes = null;
            // Last: the owner reads the lists only after it sees this.
            isFinished = true;
        }
    }

    private bool Stage(int polygon)
    {
        StageReached?.Invoke(polygon);
        return isCanceled;
    }

    private void ClearOutputs()
    {
        vertices.Clear();
        uv.Clear();
        colors.Clear();
        triangles.Clear();
        triangles2.Clear();
        triangles3.Clear();
        vertices2.Clear();
        uv2.Clear();
        colors2.Clear();
        mesh2Triangles.Clear();
    }
}
