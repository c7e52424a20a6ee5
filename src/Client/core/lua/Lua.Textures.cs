using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>The script API's texture resizing, spread over worker threads and finished before the call returns.</summary>
public static partial class Lua
{
    /// <summary>Resizes the texture in place, each new pixel taking the nearest old one; nothing for a missing texture.</summary>
    [LuaExport]
    public static void PointScaleTexture(Texture2D? tex, int newWidth, int newHeight) => ScaleTexture(tex, newWidth, newHeight, bilinear: false);

    /// <summary>
    /// Resizes the texture in place with bilinear filtering; the corner pixels keep their colours and the rest are
    /// blended between their old neighbours. Nothing for a missing texture.
    /// </summary>
    [LuaExport]
    public static void BilinearScaleTexture(Texture2D? tex, int newWidth, int newHeight) => ScaleTexture(tex, newWidth, newHeight, bilinear: true);

    private static void ScaleTexture(Texture2D? tex, int width, int height, bool bilinear)
    {
        if (!EngineObject.IsAlive(tex))
        {
            return;
        }
        // The size comes from a script: refuse it before anything is allocated for it.
        if (width <= 0 || height <= 0 || (long)width * height > Texture2D.MaxPixels)
        {
            throw new LuaException($"cannot scale texture '{tex!.Name}' to {width} x {height}: the size must be positive and at most {Texture2D.MaxPixels} pixels");
        }
        Color32[] source = tex!.GetPixels32();
        int sourceWidth = tex.Width, sourceHeight = tex.Height;
        var target = new Color32[width * height];
        int slices = Math.Min(Environment.ProcessorCount, height);
        // Each slice writes its own rows only; the call waits for all of them, as scripts read the texture next.
        Parallel.For(0, slices, slice =>
        {
            int end = (int)((long)(slice + 1) * height / slices);
            for (int y = (int)((long)slice * height / slices); y < end; y++)
            {
                if (bilinear)
                {
                    BilinearRow(source, sourceWidth, sourceHeight, target, width, height, y);
                }
                else
                {
                    PointRow(source, sourceWidth, sourceHeight, target, width, height, y);
                }
            }
        });
        tex.Reinitialize(width, height);
        tex.SetPixels32(target);
        tex.Apply();
    }

    private static void PointRow(Color32[] source, int sw, int sh, Color32[] target, int w, int h, int y)
    {
        int sy = (int)((long)y * sh / h);
        int row = sy * sw;
        for (int x = 0; x < w; x++)
        {
            target[y * w + x] = source[row + (int)((long)x * sw / w)];
        }
    }

    private static void BilinearRow(Color32[] source, int sw, int sh, Color32[] target, int w, int h, int y)
    {
        // Corner-aligned: the first and last new pixels sit on the first and last old ones.
        float fy = h > 1 ? (float)((double)y * (sh - 1) / (h - 1)) : 0f;
        int y0 = Math.Min((int)fy, sh - 1);
        int y1 = Math.Min(y0 + 1, sh - 1);
        float ty = fy - y0;
        for (int x = 0; x < w; x++)
        {
            float fx = w > 1 ? (float)((double)x * (sw - 1) / (w - 1)) : 0f;
            int x0 = Math.Min((int)fx, sw - 1);
            int x1 = Math.Min(x0 + 1, sw - 1);
            float tx = fx - x0;
            Color32 bottom = Blend(source[y0 * sw + x0], source[y0 * sw + x1], tx);
            Color32 top = Blend(source[y1 * sw + x0], source[y1 * sw + x1], tx);
            target[y * w + x] = Blend(bottom, top, ty);
        }
    }

    private static Color32 Blend(Color32 a, Color32 b, float t) => new(
        Channel(a.r, b.r, t), Channel(a.g, b.g, t), Channel(a.b, b.b, t), Channel(a.a, b.a, t));

    private static byte Channel(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);
}
