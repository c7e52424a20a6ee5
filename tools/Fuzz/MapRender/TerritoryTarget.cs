using Engine;
using MorvaneHot;

namespace Fuzz.MapRender;

/// <summary>
/// Script-sent territory data (packed float32 blobs) against the alliance map's build and the border builder: records
/// far outside the map, negative or huge sizes, partial records, and polygons with huge, non-finite, repeated or
/// too few points. Neither may throw; the map stays within its cells and a bad polygon ends the build canceled.
/// </summary>
public sealed class TerritoryTarget : IFuzzTarget
{
    private static readonly float[] interesting =
    [
        0f, 1f, -1f, 0.5f, 3f, 16f, 1000f, 1_000_000f, -1_000_000f, 1e30f, -1e30f, float.NaN, float.PositiveInfinity,
        float.NegativeInfinity, float.Epsilon, int.MaxValue, int.MinValue, 2_000_000_000f,
    ];

    private readonly AllianceMap map = new(8, 8);
    private readonly BoundaryCoroutine border = new();

    /// <inheritdoc/>
    public string Name => "territory";

    /// <inheritdoc/>
    public string Description => "alliance rectangles and border polygons (packed float32) through AllianceMap.Build and the border builder";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        border.Initiate(new NoiseGround(), 0.9f, 0.35f, 2, 0.3f);
        Run(Generate(new Random(0)));
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        int count = random.Next(4) == 0 ? random.Next(2000) : random.Next(40);
        var bytes = new byte[count * 4 + random.Next(4)];
        random.NextBytes(bytes);
        for (int i = 0; i + 4 <= bytes.Length; i += 4)
        {
            if (random.Next(3) > 0)
            {
                float v = random.Next(2) == 0 ? interesting[random.Next(interesting.Length)] : (float)(random.NextDouble() * 64 - 8);
                BitConverter.TryWriteBytes(bytes.AsSpan(i), v);
            }
        }
        return bytes;
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        bool changed;
        try
        {
            changed = map.Build(MyPacker.UnpackToInts(input));
        }
        catch (Exception e)
        {
            throw new EscapeException("AllianceMap.Build", e);
        }
        if (map.hitsMap.Length != map.rows * map.columns)
        {
            throw new EscapeException("AllianceMap.Build", new InvalidOperationException("the map changed its size"));
        }
        // The same blob as one polygon, and cut into three.
        int third = input.Length / 3 / 8 * 8;
        StringBytes[] polygons = [new StringBytes(input), new StringBytes(input[..third]), new StringBytes(input[third..(2 * third)]), new StringBytes(input[(2 * third)..])];
        try
        {
            border.RunInline(polygons, Color.White);
        }
        catch (Exception e)
        {
            throw new EscapeException("BoundaryCoroutine.Build", e);
        }
        if (!border.finished)
        {
            throw new EscapeException("BoundaryCoroutine.Build", new InvalidOperationException("the build did not finish"));
        }
        int vertices = Math.Max(border.vertices.Count, border.vertices2.Count);
        if (!border.canceled && border.triangles.Concat(border.triangles2).Concat(border.triangles3).Concat(border.mesh2Triangles).Any(i => (uint)i >= (uint)vertices))
        {
            throw new EscapeException("BoundaryCoroutine.Build", new InvalidOperationException("an index past the vertices"));
        }
        return (changed ? "changed" : "same") + (border.canceled ? "-canceled" : "-built");
    }

    /// <summary>Noise heights with some water, as the world terrain gives them.</summary>
    private sealed class NoiseGround : IBorderGround
    {
        public float Scale => 1f;

        public float UnitSize => 2f;

        public float Height(float x, float z) => MapNoise.Perlin(0.03f * x, 0.03f * z) * 10f - 2f;

        public Vector2 GetUV(float x, float z) => new(x * 0.04f, z * 0.04f);

        public Color GetColor(float x, float z) => Color.White;

        public uint ValidGroups(float x, float z) => 1u;
    }
}
