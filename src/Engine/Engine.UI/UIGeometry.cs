using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The quads one widget contributes to its panel's draws: positions in the widget's local space (pivot at the
/// origin), texture coordinates and colours, four vertices per quad in the order bottom-left, top-left,
/// top-right, bottom-right. Kept on the CPU so tests can read what a widget would draw.
/// </summary>
public sealed class UIGeometry
{
    /// <summary>Vertex positions, widget-local.</summary>
    public List<Vector3> Vertices { get; } = new();

    /// <summary>Texture coordinates, one per vertex (0..1, v up).</summary>
    public List<Vector2> Uvs { get; } = new();

    /// <summary>Vertex colours, one per vertex.</summary>
    public List<Color> Colors { get; } = new();

    /// <summary>The texture of each quad where it is not the widget's own (glyphs on later font pages); null entries use the widget's.</summary>
    public List<Texture?> QuadTextures { get; } = new();

    /// <summary>The texture quad <paramref name="quad"/> samples when it is not the widget's own, else null.</summary>
    public Texture? TextureOf(int quad) => quad < QuadTextures.Count ? QuadTextures[quad] : null;

    /// <summary>Quads held.</summary>
    public int QuadCount => Vertices.Count / 4;

    /// <summary>Drops every quad.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Uvs.Clear();
        Colors.Clear();
        QuadTextures.Clear();
    }

    /// <summary>Adds a quad as <see cref="AddQuad(float, float, float, float, float, float, float, float, Color)"/> that samples <paramref name="texture"/> instead of the widget's texture.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color, Texture? texture)
    {
        AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, color);
        QuadTextures[^1] = texture;
    }

    /// <summary>Adds an axis-aligned quad from (x0, y0) to (x1, y1) with the texture rectangle (u0, v0)-(u1, v1).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        Vertices.Add(new Vector3(x0, y0, 0f));
        Vertices.Add(new Vector3(x0, y1, 0f));
        Vertices.Add(new Vector3(x1, y1, 0f));
        Vertices.Add(new Vector3(x1, y0, 0f));
        Uvs.Add(new Vector2(u0, v0));
        Uvs.Add(new Vector2(u0, v1));
        Uvs.Add(new Vector2(u1, v1));
        Uvs.Add(new Vector2(u1, v0));
        for (int i = 0; i < 4; i++)
        {
            Colors.Add(color);
        }
        QuadTextures.Add(null);
    }
}
