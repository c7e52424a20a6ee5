using Engine;

namespace MorvaneHot.Sprites;

/// <summary>
/// Draws a sprite through the shared batch of its texture, shader and queue offset: world-space vertices, recomputed
/// only when the sprite's transform moved. A batch that went with a scene load is left for a live one at the next
/// refresh. Main thread only.
/// </summary>
public sealed class BatchForSprite : IRects, RenderForSprite
{
    private readonly MySprite sprite;
    private int startIndex = -1;
    private RectsGroup? group;

    // Set when the vertices were recomputed and not yet written to the batch, so a measure between a move and the
    // next refresh cannot swallow the move.
    private bool verticesPending;

    /// <summary>A renderer for <paramref name="sprite"/>, in no batch yet.</summary>
    public BatchForSprite(MySprite sprite) => this.sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));

    /// <inheritdoc />
    public int Segments => sprite.Segments;

    /// <inheritdoc />
    public int StartIndex
    {
        get => startIndex;
        set
        {
            // Taken out of its batch (its batch destroyed with a scene load, among others): the sprite's next
            // update finds a live one, so it must have one even when nothing else about it changes.
            if (value < 0 && startIndex >= 0)
            {
                sprite.Wake();
            }
            startIndex = value;
        }
    }

    /// <summary>The batch the sprite is in or will join.</summary>
    public RectsGroup? Group => group;

    /// <inheritdoc />
    public void FillVertices(Vector3[] destinyVertices) => sprite.vertices.CopyTo(destinyVertices, startIndex);

    /// <inheritdoc />
    public void FillUVs(Vector2[] destinyUVs) => sprite.uv.CopyTo(destinyUVs, startIndex);

    /// <inheritdoc />
    public void FillColor(Color[] destinyColors) => sprite.colors.CopyTo(destinyColors, startIndex);

    /// <inheritdoc />
    public void FillUV2s(Vector2[] destinyUV2s) { }

    /// <summary>The grid's two triangles per cell: (b, b + w, b + 1) and (b + 1, b + w, b + w + 1), w = columns + 1.</summary>
    public void AddTriangles(List<int> triangleList)
    {
        int w = sprite.XGrids + 1;
        for (int i = 0; i < sprite.YGrids; i++)
        {
            for (int j = 0; j < sprite.XGrids; j++)
            {
                int b = startIndex + i * w + j;
                triangleList.Add(b);
                triangleList.Add(b + w);
                triangleList.Add(b + 1);
                triangleList.Add(b + 1);
                triangleList.Add(b + w);
                triangleList.Add(b + w + 1);
            }
        }
    }

    /// <summary>Index in the batch of the grid point at (column, row).</summary>
    public int GetIndex(int column, int row) => startIndex + row * (sprite.XGrids + 1) + column;

    /// <inheritdoc />
    public bool UpdateVertices()
    {
        Transform t = sprite.Transform;
        if (!t.HasChanged)
        {
            return false;
        }
        Matrix4x4 m = t.LocalToWorldMatrix;
        t.HasChanged = false;
        Vector3[] local = sprite.localVertices;
        Vector3[] world = sprite.vertices;
        for (int k = 0; k < world.Length; k++)
        {
            world[k] = m.MultiplyPoint3x4(local[k]);
        }
        verticesPending = true;
        return true;
    }

    /// <inheritdoc />
    public void Refresh()
    {
        if (group == null || group.IsDestroyed)
        {
            // The batch went (a scene load); the sprite joins the live one of its material.
            startIndex = -1;
            group = sprite.Res != null && sprite.ShaderName != null
                ? SpriteManager.Instance.GetGroup(sprite.Res, sprite.ShaderName, sprite.QueueOffset)
                : null;
            if (group == null)
            {
                return;
            }
        }
        UpdateVertices();
        bool vertices = verticesPending;
        verticesPending = false;
        group.Refresh(this, vertices, sprite.uvChanged, sprite.colorChanged, false);
    }

    /// <inheritdoc />
    public void UpdateMaterial()
    {
        Leave();
        group = sprite.Res != null && sprite.ShaderName != null
            ? SpriteManager.Instance.GetGroup(sprite.Res, sprite.ShaderName, sprite.QueueOffset)
            : null;
    }

    /// <inheritdoc />
    public void ChangeGrid()
    {
        Leave();
        sprite.localVertices = new Vector3[sprite.vertices.Length];
    }

    /// <inheritdoc />
    public void UpdateLocalMatrix() { }

    /// <inheritdoc />
    public void Disable() => Leave();

    /// <inheritdoc />
    public void Destroy() => Leave();

    private void Leave()
    {
        if (startIndex >= 0 && group != null)
        {
            group.Remove(this);
        }
        startIndex = -1;
    }
}
