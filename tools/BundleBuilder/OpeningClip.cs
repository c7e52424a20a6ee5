using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.Video;

namespace BundleBuilder;

/// <summary>
/// Makes our own clips from a short description (a "*.clip.json" of the resources folder): a drifting colour field,
/// a bright disc that crosses the picture, the title in block letters fading in, a bar that fills with the clip's
/// time, and a soft chord that swells and fades. Written as Motion-JPEG in AVI with 16-bit PCM sound, the format the
/// engine's video player reads. The same description gives the same bytes.
/// </summary>
public static class OpeningClip
{
    /// <summary>The description's file-name ending; the built file keeps the name with ".avi" instead.</summary>
    public const string SourceSuffix = ".clip.json";

    private const int SampleRate = 22050;
    private const int JpegQuality = 85;

    // 3 x 5 block glyphs of the letters titles may use, top row first.
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['Q'] = ["###", "#.#", "#.#", "##.", ".##"],
        ['I'] = ["###", ".#.", ".#.", ".#.", "###"],
        ['V'] = ["#.#", "#.#", "#.#", "#.#", ".#."],
    };

    /// <summary>What a description holds.</summary>
    public sealed record Description(int Width = 480, int Height = 270, int FrameRate = 15, double Seconds = 3, string Title = "QIV");

    /// <summary>Reads a description; throws <see cref="FormatException"/> on bad JSON or values out of range.</summary>
    public static Description Parse(string json)
    {
        Description d;
        try
        {
            d = JsonSerializer.Deserialize<Description>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow })
                ?? throw new FormatException("the description is empty");
        }
        catch (JsonException ex)
        {
            throw new FormatException(ex.Message);
        }
        if (d.Width is < 16 or > 1920 || d.Height is < 16 or > 1080 || d.FrameRate is < 1 or > 60 || d.Seconds is < 0.5 or > 30)
        {
            throw new FormatException("size must be 16..1920 x 16..1080, rate 1..60 frames a second, length 0.5..30 s");
        }
        if (d.Title.Any(c => !glyphs.ContainsKey(c)))
        {
            throw new FormatException("the title may use only the letters " + string.Concat(glyphs.Keys));
        }
        return d;
    }

    /// <summary>The AVI bytes of the clip <paramref name="d"/> describes.</summary>
    public static byte[] Make(Description d)
    {
        int frames = (int)Math.Round(d.Seconds * d.FrameRate);
        var jpegs = new byte[frames][];
        Parallel.For(0, frames, f => jpegs[f] = Frame(d, f, frames));
        return AviWriter.Write(d.Width, d.Height, d.FrameRate, jpegs, Sound(frames / (double)d.FrameRate), 1, SampleRate);
    }

    /// <summary>The pixels of frame <paramref name="f"/> of <paramref name="count"/>, bottom row first.</summary>
    public static Color32[] Pixels(Description d, int f, int count)
    {
        int w = d.Width, h = d.Height;
        double t = f / (double)d.FrameRate, share = (f + 1) / (double)count;
        var px = new Color32[w * h];
        double discX = w * (0.1 + 0.8 * share), discY = h * 0.3, radius = h * 0.09;
        for (int y = 0; y < h; y++)
        {
            double v = y / (double)h;
            for (int x = 0; x < w; x++)
            {
                double u = x / (double)w;
                double r = 30 + 40 * (0.5 + 0.5 * Math.Sin(6.28 * (u * 0.7 + t * 0.25)));
                double g = 20 + 30 * v;
                double b = 70 + 60 * (0.5 + 0.5 * Math.Cos(6.28 * (v * 0.5 - t * 0.2)));
                double dx = x - discX, dy = y - discY;
                if (dx * dx + dy * dy < radius * radius)
                {
                    r = 250;
                    g = 220;
                    b = 120;
                }
                px[(y * w) + x] = new Color32((byte)r, (byte)g, (byte)b, 255);
            }
        }
        // The bar along the bottom fills with the clip's time.
        int barH = Math.Max(2, h / 30), barW = (int)(w * share);
        for (int y = h / 20; y < h / 20 + barH; y++)
        {
            for (int x = 0; x < barW; x++)
            {
                px[(y * w) + x] = new Color32(240, 240, 240, 255);
            }
        }
        DrawTitle(px, w, h, d.Title, Math.Min(1.0, t / Math.Max(0.5, d.Seconds / 3)));
        return px;
    }

    private static byte[] Frame(Description d, int f, int count)
    {
        var texture = new Texture2D(d.Width, d.Height);
        texture.SetPixels32(Pixels(d, f, count));
        return texture.EncodeToJPG(JpegQuality);
    }

    private static void DrawTitle(Color32[] px, int w, int h, string title, double alpha)
    {
        int cell = Math.Max(2, h / 18);
        int letterW = 3 * cell, gap = cell;
        int totalW = title.Length * letterW + (title.Length - 1) * gap;
        int left = (w - totalW) / 2, top = h / 2 + 5 * cell / 2;
        for (int i = 0; i < title.Length; i++)
        {
            string[] rows = glyphs[title[i]];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (rows[row][col] != '#')
                    {
                        continue;
                    }
                    int x0 = left + i * (letterW + gap) + col * cell, y0 = top - (row + 1) * cell;
                    for (int y = Math.Max(0, y0); y < Math.Min(h, y0 + cell); y++)
                    {
                        for (int x = Math.Max(0, x0); x < Math.Min(w, x0 + cell); x++)
                        {
                            Color32 c = px[(y * w) + x];
                            px[(y * w) + x] = new Color32(Mix(c.r, 255, alpha), Mix(c.g, 255, alpha), Mix(c.b, 255, alpha), 255);
                        }
                    }
                }
            }
        }
    }

    private static byte Mix(byte a, byte b, double k) => (byte)Math.Round(a + ((b - a) * k));

    private static short[] Sound(double seconds)
    {
        int n = (int)(seconds * SampleRate);
        var pcm = new short[n];
        double[] tones = [220.0, 277.18, 329.63];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double envelope = Math.Min(1, t / 0.5) * Math.Min(1, (seconds - t) / 0.8);
            double s = 0;
            foreach (double hz in tones)
            {
                s += Math.Sin(2 * Math.PI * hz * t);
            }
            pcm[i] = (short)Math.Round(s / tones.Length * envelope * 0.25 * short.MaxValue);
        }
        return pcm;
    }
}
