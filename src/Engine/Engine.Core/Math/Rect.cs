using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size (y up, like viewport coordinates).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Minimum x.</summary>
    public float x;
    /// <summary>Minimum y.</summary>
    public float y;
    /// <summary>Width (may be negative for a flipped rectangle).</summary>
    public float width;
    /// <summary>Height (may be negative for a flipped rectangle).</summary>
    public float height;

    /// <summary>Makes a rectangle from its corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Makes a rectangle from a corner and a size.</summary>
    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>The empty rectangle at the origin.</summary>
    public static Rect Zero => new(0f, 0f, 0f, 0f);

    /// <summary>Smaller x edge.</summary>
    public readonly float XMin => MathF.Min(x, x + width);
    /// <summary>Larger x edge.</summary>
    public readonly float XMax => MathF.Max(x, x + width);
    /// <summary>Smaller y edge.</summary>
    public readonly float YMin => MathF.Min(y, y + height);
    /// <summary>Larger y edge.</summary>
    public readonly float YMax => MathF.Max(y, y + height);
    /// <summary>The corner (x, y).</summary>
    public readonly Vector2 Position => new(x, y);
    /// <summary>The size (width, height).</summary>
    public readonly Vector2 Size => new(width, height);
    /// <summary>The centre point.</summary>
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>The (XMin, YMin) corner.</summary>
    public readonly Vector2 Min => new(XMin, YMin);
    /// <summary>The (XMax, YMax) corner.</summary>
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>A rectangle from its edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>True when the point lies inside or on the lower edges (the upper edges are excluded).</summary>
    public readonly bool Contains(Vector2 point) => point.x >= XMin && point.x < XMax && point.y >= YMin && point.y < YMax;

    /// <summary>True when the two rectangles share any area.</summary>
    public readonly bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>Exact equality.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>Exact equality.</summary>
    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    /// <summary>Formats as "(x:…, y:…, width:…, height:…)".</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
