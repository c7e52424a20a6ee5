/*
 * Turns the visible part of a zone into one coloured quad per block, laid at terrain height.
 * SetGridSize fixes the block edge and window margins, which take effect at the next MoveTo;
 * Initiate must have supplied the terrain and mesh first. MoveTo then scans the window cell by
 * cell, keeps block origins that pass the visibility and availability tests, and has AddBlock fill
 * the lists that are finally uploaded together.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// The zone terrain's block grid: a quad of four own vertices per drawn block of gridSize × gridSize cells, in the
/// colour the script gives the block. Shown and hidden by activating its object; no fading.
/// </summary>
public sealed class MyGridMesh : MyDynamicMesh
{
    /// <summary>Inset of every block quad's corners, in cells.</summary>
    public static readonly float offsetSize = 0.00005f;

    private static readonly Vector2[] uvs = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];

    private readonly Dictionary<int, bool> gridAvailableCache = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector3> normals = new();
    private int leftGrid, topGrid;
    private float unit;
    private int gridSize = 1, offestGrid, offestGirdSize;

    /// <summary>Block edge in cells.</summary>
    public int GridSize => gridSize;

    /// <summary>Sets the block edge (1 or more) and the window margins that follow from it.</summary>
    public void SetGridSize(int size)
    {
        gridSize = Math.Max(1, size);
        // A block starting up to gridSize - 1 cells before the window still reaches into it. With
        // size 4 and a first cell of 10, the scan starts at 7 and finds the block at 8, which
        // covers 8 to 11.
        offestGrid = gridSize - 1;
        offestGirdSize = 2 * (gridSize - 1);
    }

    /// <inheritdoc />
    public override void MoveTo(int leftSub, int topSub)
    {
        // Returning before PrepareVertices leaves the previously uploaded mesh in place.
        if (terrian == null || mesh == null || !terrian.IsInitiated)
        {
            return;
        }
        PrepareVertices(leftSub, topSub);
        vertices.Clear();
        uv.Clear();
        triangles.Clear();
        colors.Clear();
        // Restarts with the emptied vertex list, so each index equals its vertex's place there.
        index = 0;
        unit = terrian.unitSize;
        float scale = terrian.scale;
        leftGrid = (int)(leftSub * scale / terrian.subs) - offestGrid;
        topGrid = (int)(topSub * scale / terrian.subs) - offestGrid;
        int windowRows = (int)MathF.Round(scale * terrian.gridHeight) + offestGirdSize;
        int windowColumns = (int)MathF.Round(scale * terrian.gridWidth) + offestGirdSize;
        gridAvailableCache.Clear();
        int g = gridSize;
        for (int r = 0; r < windowRows; r++)
        {
            int t = r + topGrid;
            // The remainder is taken on the map row, not the window row, so blocks keep their
            // place as the window moves.
            if (t < 0 || t > terrian.configHeight || t % g != 0)
            {
                continue;
            }
            for (int c = 0; c < windowColumns; c++)
            {
                int l = c + leftGrid;
                if (l < 0 || l > terrian.configWidth || l % g != 0)
                {
                    continue;
                }
                // One visible corner is enough to draw the whole block.
                bool seen = terrian.IsGridVisible(l, t) || terrian.IsGridVisible(l + g, t) || terrian.IsGridVisible(l, t + g) || terrian.IsGridVisible(l + g, t + g);
                if (!seen || !Available(c + r * (windowColumns + 1), l, t))
                {
                    continue;
                }
                AddBlock(c, r, terrian.GetGridColor(l, t));
            }
        }
        mesh.SetVertices(CollectionsMarshal.AsSpan(vertices));
        mesh.SetUVs(0, CollectionsMarshal.AsSpan(uv));
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(triangles), 0, calculateBounds: false);
        normals.Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            normals.Add(Vector3.Up);
        }
        mesh.SetNormals(CollectionsMarshal.AsSpan(normals));
    }

    /// <summary>
    /// Keys are window-relative, so the same key means another cell after a move; MoveTo therefore
    /// empties the cache on every rebuild.
    /// </summary>
    private bool Available(int key, int column, int row)
    {
        if (!gridAvailableCache.TryGetValue(key, out bool available))
        {
            available = terrian!.IsGridAvailable(column, row);
            gridAvailableCache[key] = available;
        }
        return available;
    }

    private void AddBlock(int c, int r, Color color)
    {
        float g = gridSize, s = offsetSize;
        // This corner order must match uvs and the 0-2-1, 1-2-3 pattern of AddTriangle.
        Span<Vector2> corners = [new(c + s, r + s), new(c + g - s, r + s), new(c + s, r + g - s), new(c + g - s, r + g - s)];
        for (int k = 0; k < 4; k++)
        {
            float x = unit * (leftGrid + corners[k].x), z = unit * (topGrid + corners[k].y);
            // Height is sampled at the world point before subtracting position, which
            // PrepareVertices has just refreshed.
            vertices.Add(new Vector3(x, terrian!.CalY(x, z), z) - position);
            uv.Add(uvs[k]);
            colors.Add(color);
            indexes[k] = index++;
        }
        AddTriangle(triangles);
    }
}
