namespace MorvaneHot;

/// <summary>
/// A running minimum and maximum; a new range is inverted (largest finite float as minimum, its negation as maximum)
/// so the first added value sets both.
/// </summary>
public sealed class FloatRange
{
    /// <summary>The smallest value added so far.</summary>
    public float Min { get; set; } = float.MaxValue;

    /// <summary>The largest value added so far.</summary>
    public float Max { get; set; } = -float.MaxValue;

    /// <summary><see cref="Min"/> truncated toward zero, minus 1: an integer bound below the range.</summary>
    public int IMin => (int)Min - 1;

    /// <summary><see cref="Max"/> truncated toward zero, plus 1: an integer bound above the range.</summary>
    public int IMax => (int)Max + 1;

    /// <summary>Widens <paramref name="r1"/> by both ends of <paramref name="r2"/> and returns <paramref name="r1"/> itself.</summary>
    public static FloatRange operator +(FloatRange r1, FloatRange r2)
    {
        ArgumentNullException.ThrowIfNull(r1);
        ArgumentNullException.ThrowIfNull(r2);
        r1.AddValue(r2.Min);
        r1.AddValue(r2.Max);
        return r1;
    }

    /// <summary>Widens the range to include <paramref name="v"/>.</summary>
    public void AddValue(float v)
    {
        if (v < Min)
        {
            Min = v;
        }
        if (v > Max)
        {
            Max = v;
        }
    }
}
