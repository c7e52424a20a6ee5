using Engine;
using Engine.Rendering;
using MorvaneHot;

/// <summary>
/// The battle map's cell grid: one quad per cell over the whole map, the grid texture repeating once per cell,
/// fading in and out through the shared material's "_Color" alpha (a green); while hidden its object is inactive.
/// </summary>
public sealed class TDGridMesh : TDDynamicMesh
{
    /// <summary>Alpha of the fully shown grid.</summary>
    public static readonly float maxAlpha = 0.6f;

    /// <summary>Seconds of a fade.</summary>
    public const float FadingTime = 0.3f;

    private static readonly Color green = new(0.3882353f, 0.9254902f, 0.1764706f, 1f);

    private QuadGrid? grid;
    private GridFade? fade;

    /// <summary>Fade states.</summary>
    public enum Status
    {
        /// <summary>Hidden; the object is inactive.</summary>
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

    /// <summary>Seconds left of the current fade.</summary>
    public float timeLeft => Fade.TimeLeft;

    /// <summary>Seconds left shown; 0 or less stays shown.</summary>
    public float showingTime => Fade.ShowingTime;

    /// <summary>Alpha last given to <see cref="SetColor"/>.</summary>
    [Engine.Lua.LuaHide]
    public float CurrentAlpha { get; private set; }

    /// <inheritdoc />
    public override void MoveTo()
    {
        if (terrain == null || mesh == null)
        {
            return;
        }
        PrepareVertices();
        Grid.Begin(terrain.configWidth + 1);
        Grid.AddFlatCells(0, terrain.configWidth, 0, terrain.configHeight);
        vIndex = vertices.Count;
        Grid.Upload(mesh);
    }

    /// <summary>The vertex at (column, row), made on first need at (c, height, r) with texture coordinate (c, r).</summary>
    public int Set(int column, int row, float height)
    {
        int index = Grid.FlatCorner(column, row, height);
        vIndex = vertices.Count;
        return index;
    }

    /// <summary>Shows the grid, fading in unless already shown; it fades out after <paramref name="showingTime"/> s (0 or less: stays).</summary>
    public void FadeIn(float showingTime) => Fade.FadeIn(showingTime);

    /// <summary>Starts a fade-out unless hidden or already fading out.</summary>
    public void FadeOut() => Fade.FadeOut();

    /// <summary>Sets the shared material's "_Color" to the grid's green with alpha max(alpha, 0.1) × 0.6.</summary>
    public void SetColor(float alpha)
    {
        CurrentAlpha = alpha;
        MeshRenderer? r = meshRenderer ?? GetComponent<MeshRenderer>();
        Color c = green;
        c.a = MathF.Max(alpha, 0.1f) * maxAlpha;
        r?.SharedMaterial?.SetColor("_Color", c);
    }

    /// <summary>One fade step while the object is active.</summary>
    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the fade by <paramref name="delta"/> seconds.</summary>
    [Engine.Lua.LuaHide]
    public void Step(float delta) => Fade.Step(delta);

    private QuadGrid Grid => grid ??= new QuadGrid(vertices, uv, triangles);

    private GridFade Fade => fade ??= new GridFade(FadingTime, SetColor, active => GameObject.SetActive(active));
}
