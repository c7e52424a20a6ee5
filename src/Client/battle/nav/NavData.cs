using Engine;
using Engine.Bundles;

/// <summary>
/// Walkable ground of one road or field as the content build makes it: triangles over shared vertices, all of one
/// area (a bit of the area masks that samples and agents filter by). Checked when loaded: indexes in range, finite
/// positions, bounded counts.
/// </summary>
public sealed class NavData : DataAsset
{
    /// <summary>Largest vertex count a file may hold.</summary>
    public const int MaxVertices = 1 << 16;

    /// <summary>
    /// Most unit cells all triangles may cover together: the navigation's point index lists each triangle in every
    /// cell under it, so one huge triangle from a server would otherwise stall the load and fill memory.
    /// </summary>
    public const long MaxCoveredCells = 1 << 22;

    /// <summary>Vertex positions, x, y, z per vertex.</summary>
    public float[] _vertices = [];

    /// <summary>Triangles, three vertex indexes each.</summary>
    public int[] _triangles = [];

    /// <summary>Area number, 0 … 31.</summary>
    public int _area;

    /// <summary>Whether the file passed its checks.</summary>
    public bool Valid { get; private set; }

    /// <summary>Vertex count.</summary>
    public int VertexCount => _vertices.Length / 3;

    /// <summary>Vertex <paramref name="i"/>.</summary>
    public Vector3 Vertex(int i) => new(_vertices[3 * i], _vertices[3 * i + 1], _vertices[3 * i + 2]);

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        Valid = Check(out string? why);
        if (!Valid)
        {
            EngineLog.Error("[battle] navigation data " + Name + " refused: " + why);
            _vertices = [];
            _triangles = [];
        }
    }

    /// <summary>Checks the data; false with the reason when it cannot be used.</summary>
    public bool Check(out string? why)
    {
        why = null;
        if (_vertices.Length % 3 != 0 || _vertices.Length / 3 > MaxVertices)
        {
            why = "vertex list is not whole or too long";
        }
        else if (_triangles.Length % 3 != 0 || _triangles.Length > 6 * MaxVertices)
        {
            why = "triangle list is not whole or too long";
        }
        else if (_area is < 0 or > 31)
        {
            why = "area " + _area + " is outside 0 … 31";
        }
        else if (Array.Exists(_vertices, v => !float.IsFinite(v)))
        {
            why = "a vertex is not a finite number";
        }
        else if (Array.Exists(_triangles, t => t < 0 || t >= _vertices.Length / 3))
        {
            why = "a triangle names a vertex that does not exist";
        }
        else if (CoveredCells() > MaxCoveredCells)
        {
            why = "its triangles cover more than " + MaxCoveredCells + " cells";
        }
        return why == null;
    }

    // The cells the point index will list the triangles in, with room for the pose turning them (a turn by 45° widens
    // a box by √2); counted in doubles so no coordinate can wrap the sum.
    private double CoveredCells()
    {
        double cells = 0;
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            Vector3 a = Vertex(_triangles[t]), b = Vertex(_triangles[t + 1]), c = Vertex(_triangles[t + 2]);
            double width = Math.Max(a.x, Math.Max(b.x, c.x)) - (double)Math.Min(a.x, Math.Min(b.x, c.x));
            double depth = Math.Max(a.z, Math.Max(b.z, c.z)) - (double)Math.Min(a.z, Math.Min(b.z, c.z));
            double side = (width + depth) * 1.5 + 2;
            cells += side * side;
            if (cells > MaxCoveredCells)
            {
                break;
            }
        }
        return cells;
    }
}
