/*
 * Pins down MapNoise.Perlin from three sides: exact values at fixed points, the share of samples
 * that falls in each height band, and its behaviour across threads, small steps and extreme input.
 * Each test calls the function directly and needs no host, so they share no state.
 */
using MorvaneHot;

namespace Client.Tests.MapRender;

public sealed class MapNoiseTests
{
    // Locked: the world's look, its lakes, borders and cell validity all follow from these values.
    [Theory]
    [InlineData(0f, 0f, 0.49250436f)]
    [InlineData(0.5f, 0.5f, 0.36448324f)]
    [InlineData(1.25f, 3.75f, 0.3340879f)]
    [InlineData(-7.3f, 2.9f, 0.45005724f)]
    [InlineData(100.1f, -45.6f, 0.4275216f)]
    [InlineData(255.9f, 255.9f, 0.41342348f)]
    [InlineData(12.34f, 56.78f, 0.30934134f)]
    [InlineData(54f, 54f, 0.48853257f)]
    public void Perlin_GivesTheGoldenValues(float x, float y, float expected) =>
        Assert.Equal(expected, MapNoise.Perlin(x, y), 6);

    [Fact]
    public void Perlin_SpreadGivesRareLakesAndMountains_AndAboutAFifthGreen()
    {
        // Takes 400 x 400 = 160,000 samples. The bands overlap: a value below 0.1 counts as lake
        // and as green. The accepted lake share of 0.0002 to 0.01 means 32 to 1600 samples.
        int total = 0, lakes = 0, green = 0, mountains = 0;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            for (int j = 0; j < 400; j++)
            {
                float n = MapNoise.Perlin(i * 0.37f + 0.11f, j * 0.41f + 0.07f);
                total++;
                lakes += n < 0.1f ? 1 : 0;
                green += n < 0.375f ? 1 : 0;
                mountains += n > 0.83f ? 1 : 0;
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }
        Assert.InRange(green / (double)total, 0.15, 0.27);
        Assert.InRange(lakes / (double)total, 0.0002, 0.01);
        Assert.InRange(mountains / (double)total, 0.002, 0.03);
        // Not clamped, but never far outside 0 … 1.
        Assert.InRange(min, -0.15f, 0.1f);
        Assert.InRange(max, 0.9f, 1.15f);
    }

    [Fact]
    public void Perlin_IsTheSameOnEveryThread_AndContinuous()
    {
        // The serial run is the reference. Each parallel step writes only its own slot, so no lock
        // is needed, and the results must match exactly.
        float[] serial = Enumerable.Range(0, 2000).Select(i => MapNoise.Perlin(i * 0.173f, i * 0.091f)).ToArray();
        float[] parallel = new float[serial.Length];
        Parallel.For(0, serial.Length, i => parallel[i] = MapNoise.Perlin(i * 0.173f, i * 0.091f));
        Assert.Equal(serial, parallel);
        for (int i = 0; i < 1000; i++)
        {
            float x = i * 0.2531f;
            Assert.True(MathF.Abs(MapNoise.Perlin(x, 3f) - MapNoise.Perlin(x + 0.001f, 3f)) < 0.01f, $"jump at {x}");
        }
        // NaN and coordinates far beyond the integer range must still give a finite number.
        Assert.True(float.IsFinite(MapNoise.Perlin(float.NaN, 1f)) && float.IsFinite(MapNoise.Perlin(1e30f, -1e30f)));
    }
}
