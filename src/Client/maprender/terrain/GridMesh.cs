using Engine;
using Engine.Rendering;
using MorvaneHot;

/// <summary>
/// The cell grid overlay: one quad per visible, available cell of the window, lying on the ground, the grid
/// texture repeating once per cell. It fades in and out through its material's "_Color" alpha; while hidden its
/// object is inactive.
/// </summary>
public sealed class GridMesh : DynamicMesh
{
    /// <summary>Alpha of the fully shown grid.</summary>
    public static readonly float maxAlpha = 0.6f;

    /// <summary>Seconds of a fade.</summary>
    public const float FadingTime = 0.3f;

    private readonly Dictionary<int, bool> gridAvailableCache = new();
    private QuadGrid? grid;
    private GridFade? fade;
    private int leftGrid, topGrid;
    private float unit;
    private int stride;

    /// <summary>Fade states.</summary>
    public enum Status
    {
        /// <summary>Not shown; the object is inactive.</summary>
        Hiding = 0,

        /// <summary>Fading in.</summary>
        FadeIn = 1,

        /// <summary>Fading out.</summary>
        FadeOut = 2,

        /// <summary>Fully shown.</summary>
        Showing = 3,
    }

    /// <summary>Current fade state.</summary>
    public Status status => (Status)Fade.State;

    /// <summary>Alpha last given to <see cref="SetColor"/>.</summary>
    [Engine.Lua.LuaHide]
    public float CurrentAlpha { get; private set; }

    /// <inheritdoc />
    public override void MoveTo(int leftSub, int topSub)
    {
        if (terrian == null || mesh == null || !terrian.IsInitiated)
        {
            return;
        }
        PrepareVertices(leftSub, topSub);
        float scale = terrian.scale;
        unit = terrian.UnitSize / scale;
        leftGrid = (int)(leftSub * scale / terrian.subs);
        topGrid = (int)(topSub * scale / terrian.subs);
        int windowRows = (int)MathF.Round(scale * terrian.gridHeight);
        int windowColumns = (int)MathF.Round(scale * terrian.gridWidth);
        // Keys stride over the window, not the map: a window wider than the map must not fold two cells into one key.
        stride = windowColumns + 2;
        Grid.Begin(stride);
        gridAvailableCache.Clear();
        for (int r = 0; r < windowRows; r++)
        {
            for (int c = 0; c < windowColumns; c++)
            {
                int column = c + leftGrid, row = r + topGrid;
                if (column < 0 || column >= terrian.configWidth || row < 0 || row >= terrian.configHeight)
                {
                    continue;
                }
                if (!terrian.IsGridVisible(column, row) || !Available(c, r, column, row))
                {
                    continue;
                }
                Grid.AddQuad(Set(c, r), Set(c + 1, r), Set(c, r + 1), Set(c + 1, r + 1));
            }
        }
        index = vertices.Count;
        Grid.Upload(mesh, calculateBounds: false, inBlocks: true);
    }

    /// <inheritdoc />
    public override void Clear()
    {
        base.Clear();
        Fade.Forget();
        Grid.Begin(stride);
        gridAvailableCache.Clear();
    }

    /// <summary>Shows the grid, fading in unless already shown; it fades out again after <paramref name="showingTime"/> s (0 or less: stays).</summary>
    public void FadeIn(float showingTime) => Fade.FadeIn(showingTime);

    /// <summary>Starts a full fade-out unless hidden or already fading out.</summary>
    public void FadeOut() => Fade.FadeOut();

    /// <summary>Sets the renderer's own material colour to white with alpha max(alpha, 0.1) × 0.6.</summary>
    public void SetColor(float alpha)
    {
        CurrentAlpha = alpha;
        MeshRenderer? r = meshRenderer ?? GetComponent<MeshRenderer>();
        Material? material = r != null && r.SharedMaterial != null ? r.Material : null;
        material?.SetColor("_Color", new Color(1f, 1f, 1f, MathF.Max(alpha, 0.1f) * maxAlpha));
    }

    /// <summary>One step of the fade, while the object is active.</summary>
    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the fade by <paramref name="delta"/> seconds.</summary>
    [Engine.Lua.LuaHide]
    public void Step(float delta) => Fade.Step(delta);

    private bool Available(int c, int r, int column, int row)
    {
        int key = c + r * stride;
        if (!gridAvailableCache.TryGetValue(key, out bool available))
        {
            available = terrian!.IsGridAvailable(column, row);
            gridAvailableCache[key] = available;
        }
        return available;
    }

    private QuadGrid Grid => grid ??= new QuadGrid(vertices, uv, triangles);

    private GridFade Fade => fade ??= new GridFade(FadingTime, SetColor, active => GameObject.SetActive(active));

    private int Set(int c, int r)
    {
        if (Grid.TryGetCorner(c, r, out int found))
        {
            return found;
        }
        float x = unit * (c + leftGrid), z = unit * (r + topGrid);
        return Grid.AddCorner(c, r, new Vector3(x, terrian!.CalY(x, z), z) - position, new Vector2(c, r));
    }
}
