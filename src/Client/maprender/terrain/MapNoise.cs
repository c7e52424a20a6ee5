using System.Runtime.CompilerServices;

namespace MorvaneHot;

/// <summary>
/// The world map's one noise function: every reader (ground, water, borders, roads, cell validity, scripts) samples
/// this, so the heights, colours and borders they derive always agree. Pure and stateless: safe on any thread.
/// </summary>
/// <remarks>
/// Two octaves of 2D gradient noise (eight unit gradients, quintic fade, the classic 256-entry permutation), the
/// second at twice the frequency and half the amplitude, mapped to 0.5 + 0.625 × sum. That gain spreads the values
/// with a deviation of about 0.15 around 0.5: about a fifth of the world lies below 0.375 (green), a few in a
/// thousand below 0.1 (lakes) and about one in a hundred above 0.83 (mountains). The result is not clamped: it
/// strays slightly below 0 and above 1 at rare extremes, which every reader tolerates. The pattern repeats every
/// 256 noise units.
/// </remarks>
public static class MapNoise
{
    private const float Gain = 0.625f;

    // The second octave is shifted so its lattice points never sit on the first's.
    private const float OctaveShiftX = 17.3f;
    private const float OctaveShiftY = 41.7f;
    private const float Diagonal = 0.70710678f;

    private static readonly byte[] perm = BuildPermutation();

    private static readonly float[] gradX = [1f, Diagonal, 0f, -Diagonal, -1f, -Diagonal, 0f, Diagonal];
    private static readonly float[] gradY = [0f, Diagonal, 1f, Diagonal, 0f, -Diagonal, -1f, -Diagonal];

    /// <summary>Noise at (x, y): deterministic, continuous, nominally in [0, 1] and not clamped.</summary>
    public static float Perlin(float x, float y) =>
        0.5f + Gain * (Octave(x, y) + 0.5f * Octave(2f * x + OctaveShiftX, 2f * y + OctaveShiftY));

    private static float Octave(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // The lattice wraps every 256 units; the cast of a huge or non-finite coordinate is masked into range too.
        int xi = (int)(long)fx & 255;
        int yi = (int)(long)fy & 255;
        float xf = x - fx, yf = y - fy;
        if (!float.IsFinite(xf) || !float.IsFinite(yf))
        {
            return 0f;
        }
        float u = Fade(xf), v = Fade(yf);
        int a = perm[xi] + yi, b = perm[xi + 1] + yi;
        float g00 = Grad(perm[a], xf, yf);
        float g10 = Grad(perm[b], xf - 1f, yf);
        float g01 = Grad(perm[a + 1], xf, yf - 1f);
        float g11 = Grad(perm[b + 1], xf - 1f, yf - 1f);
        float x1 = g00 + (g10 - g00) * u;
        float x2 = g01 + (g11 - g01) * u;
        return x1 + (x2 - x1) * v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Grad(int hash, float x, float y) => gradX[hash & 7] * x + gradY[hash & 7] * y;

    private static byte[] BuildPermutation()
    {
        int[] p =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
            190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20,
            125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220,
            105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200, 196,
            135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255,
            82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221,
            153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97, 228,
            251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106,
            157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78,
            66, 215, 61, 156, 180,
        ];
        // Doubled, plus one, so perm[perm[255] + 255 + 1] never reads past the end.
        var result = new byte[513];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = (byte)p[i & 255];
        }
        return result;
    }
}
