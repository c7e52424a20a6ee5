/*
 * Checks the noise function against fixed values to four decimals, then from several threads at
 * once against results computed beforehand on the test thread. A changed value here means that
 * whatever is generated from the noise changes too.
 */
namespace Engine.Tests.Scene;

/// <summary>The noise the world terrain is built from: fixed values, the same on every thread.</summary>
public sealed class PerlinNoiseTests
{
    // Reference values from an independent double-precision implementation of the same noise.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.562500f)]
    [InlineData(1.25f, 3.75f, 0.449582f)]
    [InlineData(10.1f, -4.3f, 0.599738f)]
    [InlineData(0.1f, 0.9f, 0.552151f)]
    [InlineData(123.456f, 78.9f, 0.448552f)]
    [InlineData(-0.75f, -2.5f, 0.454712f)]
    [InlineData(3f, 7f, 0.5f)]
    [InlineData(255.5f, 256.5f, 0.562500f)]
    [InlineData(0.3f, 0.7f, 0.621198f)]
    [InlineData(52.0625f, 13.8125f, 0.636141f)]
    public void PerlinNoise_GivesTheGoldenValues(float x, float y, float expected)
    {
        Assert.Equal(expected, Mathf.PerlinNoise(x, y), 4);
    }

    [Fact]
    public void PerlinNoise_FromManyThreads_MatchesTheMainThread()
    {
        float[] expected = Enumerable.Range(0, 4096).Select(i => Mathf.PerlinNoise(i * 0.37f, i * 0.11f)).ToArray();
        var wrong = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The range is four times the table, so each index is computed four times: 5, 4101, 8197
        // and 12293 share entry 5. The comparison is exact, without tolerance, and mismatches go
        // into a concurrent bag because the workers add in parallel.
        Parallel.For(0, expected.Length * 4, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            int i = n % expected.Length;
            if (Mathf.PerlinNoise(i * 0.37f, i * 0.11f) != expected[i])
            {
                wrong.Add(i);
            }
        });
        Assert.Empty(wrong);
    }
}
