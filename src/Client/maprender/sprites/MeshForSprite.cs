using Engine;
using Engine.Rendering;

namespace MorvaneHot.Sprites;

/// <summary>
/// Draws a sprite through a mesh of its own in the object's local space, with the shared material of its batch
/// (and optionally second texture coordinates over the whole image frame). The mesh is always its own: a holder's
/// mesh that came from a template is replaced, never cleared or destroyed. Main thread only.
/// </summary>
public sealed class MeshForSprite : RenderForSprite
{
    private readonly MySprite sprite;
    private readonly bool needUV2;
    private readonly Mesh mesh;
    private readonly MeshRenderer meshRenderer;
    private Vector2[] uv2 = [];

    /// <summary>A renderer for <paramref name="sprite"/> on its object's mesh holder and renderer (added when missing); the renderer waits for a material.</summary>
    public MeshForSprite(MySprite sprite, bool needUV2)
    {
        this.sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
        this.needUV2 = needUV2;
        MeshFilter filter = sprite.GetComponent<MeshFilter>() ?? sprite.GameObject.AddComponent<MeshFilter>();
        mesh = new Mesh { Name = sprite.GameObject.Name };
        filter.SharedMesh = mesh;
        meshRenderer = sprite.GetComponent<MeshRenderer>() ?? sprite.GameObject.AddComponent<MeshRenderer>();
        meshRenderer.Enabled = false;
    }

    /// <summary>The sprite's own mesh.</summary>
    public Mesh Mesh => mesh;

    /// <summary>The sprite's renderer.</summary>
    public MeshRenderer MeshRenderer => meshRenderer;

    /// <inheritdoc />
    public void ChangeGrid()
    {
        sprite.localVertices = sprite.vertices;
        mesh.Clear();
        mesh.SetVertices(sprite.vertices.AsSpan());
        var triangles = new List<int>(sprite.Segments * 6);
        int w = sprite.XGrids + 1;
        for (int i = 0; i < sprite.YGrids; i++)
        {
            for (int j = 0; j < sprite.XGrids; j++)
            {
                int b = i * w + j;
                triangles.AddRange([b, b + w, b + 1, b + 1, b + w, b + w + 1]);
            }
        }
        mesh.SetTriangles(triangles, 0);
    }

    /// <summary>Index of the grid point at (column, row).</summary>
    public int GetIndex(int column, int row) => row * (sprite.XGrids + 1) + column;

    /// <inheritdoc />
    public void Refresh()
    {
        if (sprite.colorChanged)
        {
            mesh.SetColors(sprite.colors.AsSpan());
        }
        if (sprite.uvChanged)
        {
            mesh.SetUVs(0, sprite.uv.AsSpan());
            if (needUV2 && sprite.Res != null)
            {
                BuildUv2(sprite.Res);
                mesh.SetUVs(1, uv2.AsSpan());
            }
        }
    }

    /// <inheritdoc />
    public bool UpdateVertices() => false;

    /// <inheritdoc />
    public void UpdateLocalMatrix()
    {
        mesh.SetVertices(sprite.vertices.AsSpan());
        mesh.RecalculateBounds();
    }

    /// <inheritdoc />
    public void UpdateMaterial()
    {
        if (sprite.Res == null || sprite.ShaderName == null)
        {
            return;
        }
        meshRenderer.SharedMaterial = SpriteManager.Instance.GetMaterial(sprite.Res, sprite.ShaderName, sprite.QueueOffset);
        meshRenderer.Enabled = true;
    }

    /// <inheritdoc />
    public void Disable() { }

    /// <inheritdoc />
    public void Destroy() => EngineObject.Destroy(mesh);

    private void BuildUv2(ImageRes res)
    {
        int columns = sprite.XGrids;
        int rows = sprite.YGrids;
        if (uv2.Length != (columns + 1) * (rows + 1))
        {
            uv2 = new Vector2[(columns + 1) * (rows + 1)];
        }
        float w = Math.Max(1, res.wholeWidth);
        float h = Math.Max(1, res.wholeHeight);
        float pl = res.PaddingLeft / w, pr = res.PaddingRight / w, pt = res.PaddingTop / h, pb = res.PaddingBottom / h;
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= columns; j++)
            {
                uv2[i * (columns + 1) + j] = new Vector2(pl + (1 - pr - pl) * j / columns, pb + (1 - pt - pb) * i / rows);
            }
        }
    }
}
