using System.Buffers.Binary;
using Engine;
using Engine.Hosting;
using Engine.UI;
using BundleFont = Engine.Bundles.Font;

namespace Fuzz.Fonts;

/// <summary>
/// Mutated shipped fonts, made into a font as a bundle's font asset is (<see cref="UIFont.From"/>), then asked for the
/// glyphs of a few code points at a few sizes, so the rasterizer reads every glyph the mutation touched. Mutations go
/// where a rasterizer trusts the file: table directory offsets and lengths, the glyph location entries of the asked
/// glyphs, their contour and point counts and flags, composite glyphs whose components point back at themselves or
/// at each other, cut files and stray bytes. Each input's outcome says whether the rasterizer refused the file, drew
/// some glyphs as boxes (logged once per face), or drew them all. Any exception out of <see cref="UIFont.GetGlyph"/> is an escape; a native
/// fault ends the worker and is counted by the supervisor.
/// </summary>
public sealed class GlyphTarget : IFuzzTarget
{
    private static readonly int[] codepoints = ['A', 'g', '@', 0x4E2D, 0x0E01, 0xD55C, 0x0628];
    private static readonly int[] sizes = [12, 48, UIFont.MaxFontSize];

    private readonly List<Seed> seeds = new();
    private HeadlessHost host = null!;

    /// <inheritdoc/>
    public string Name => "glyph";

    /// <inheritdoc/>
    public string Description => "mutated TrueType files (tables, glyph locations, outlines, self-referring composites) rasterized through the font chain";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        host = new HeadlessHost();
        foreach (string file in Directory.GetFiles(Path.Combine(settings.ContentFolder, "resources", "Fonts"), "*.ttf").Order(StringComparer.Ordinal))
        {
            byte[] data = File.ReadAllBytes(file);
            var glyphIds = new List<int>();
            foreach (int cp in codepoints)
            {
                int id = GlyphOf(data, cp);
                if (id > 0)
                {
                    glyphIds.Add(id);
                }
            }
            seeds.Add(new Seed(data, [.. glyphIds]));
        }
        if (seeds.Count == 0)
        {
            throw new InvalidOperationException("content/resources/Fonts holds no fonts to start from.");
        }
        // The first input pays for the runtime's first calls, not for its own work.
        Run(seeds[0].Bytes);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        Seed seed = seeds[random.Next(seeds.Count)];
        byte[] b = (byte[])seed.Bytes.Clone();
        int edits = 1 + random.Next(4);
        for (int i = 0; i < edits; i++)
        {
            int glyph = seed.GlyphIds.Length == 0 ? 1 : seed.GlyphIds[random.Next(seed.GlyphIds.Length)];
            switch (random.Next(8))
            {
                case 0:
                    // A table record's offset or length set to an edge or a random value.
                    int table = random.Next(Math.Max(1, U16(b, 4)));
                    int field = 12 + table * 16 + (random.Next(2) == 0 ? 8 : 12);
                    if (field + 4 <= b.Length)
                    {
                        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(field), Edge(random));
                    }
                    break;
                case 1:
                    // The location entries of an asked glyph: past the table, past the file, backwards.
                    if (Table(b, "loca", out int loca, out _) && Table(b, "head", out int head, out _))
                    {
                        bool longForm = U16(b, head + 50) != 0;
                        int at = loca + (glyph + random.Next(2)) * (longForm ? 4 : 2);
                        if (longForm && at + 4 <= b.Length)
                        {
                            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), Edge(random));
                        }
                        else if (!longForm && at + 2 <= b.Length)
                        {
                            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)Edge(random));
                        }
                    }
                    break;
                case 2:
                    // The contour count, or the last contour's end point (the point count).
                    if (GlyphData(b, glyph, out int g, out int length) && length >= 12)
                    {
                        int contours = (short)U16(b, g);
                        int at = random.Next(2) == 0 || contours <= 0 ? g : g + 10 + (contours - 1) * 2;
                        if (at + 2 <= b.Length)
                        {
                            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)Edge(random));
                        }
                    }
                    break;
                case 3:
                    // A composite glyph whose only component is itself, or two glyphs made components of each other.
                    int other = seed.GlyphIds.Length == 0 ? glyph : seed.GlyphIds[random.Next(seed.GlyphIds.Length)];
                    MakeComposite(b, glyph, random.Next(2) == 0 ? glyph : other, random);
                    MakeComposite(b, other, glyph, random);
                    break;
                case 4:
                    // Bytes inside an asked glyph's outline: flags, coordinates, instructions.
                    if (GlyphData(b, glyph, out int o, out int len) && len > 0)
                    {
                        for (int k = 1 + random.Next(8); k > 0; k--)
                        {
                            int at = o + random.Next(len);
                            if (at < b.Length)
                            {
                                b[at] = (byte)random.Next(256);
                            }
                        }
                    }
                    break;
                case 5:
                    b = b[..random.Next(1, b.Length + 1)];
                    break;
                case 6:
                    // maxp and head fields: glyph count, location format, units per em.
                    if (Table(b, random.Next(2) == 0 ? "maxp" : "head", out int t, out int tl) && tl >= 52)
                    {
                        int at = t + random.Next(26) * 2;
                        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)Edge(random));
                    }
                    break;
                default:
                    for (int k = 1 + random.Next(16); k > 0; k--)
                    {
                        b[random.Next(b.Length)] = (byte)random.Next(256);
                    }
                    break;
            }
        }
        return b;
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        var asset = new BundleFont("fuzzed", input);
        int drawn = 0, empty = 0, none = 0;
        bool refused = false, failed = false;
        Action<string, string, LogType> watch = (message, _, _) =>
        {
            // The font's own lines: its file refused outright, or a glyph of it drawn as a box.
            refused |= message.Contains("Failed to open font 'fuzzed'", StringComparison.Ordinal);
            failed |= message.Contains("Font 'fuzzed' could not draw", StringComparison.Ordinal);
        };
        EngineLog.MessageReceivedThreaded += watch;
        try
        {
            UIFont font;
            try
            {
                font = UIFont.From(asset);
            }
            catch (Exception ex)
            {
                throw new EscapeException("UIFont.From(font)", ex);
            }
            foreach (int size in sizes)
            {
                foreach (int cp in codepoints)
                {
                    UIGlyph? g;
                    try
                    {
                        g = font.GetGlyph(cp, size);
                    }
                    catch (Exception ex)
                    {
                        throw new EscapeException($"UIFont.GetGlyph(U+{cp:X4}, {size})", ex);
                    }
                    if (g is not { } glyph)
                    {
                        none++;
                    }
                    else if (glyph.Width > 0)
                    {
                        drawn++;
                    }
                    else
                    {
                        empty++;
                    }
                }
            }
            host.RunFrame();
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= watch;
            EngineObject.DestroyImmediate(asset);
        }
        return refused ? "refused" : failed ? "boxes" : drawn > 0 ? "drawn" : empty > 0 ? "blank" : "none";
    }

    private static uint Edge(Random random) => random.Next(6) switch
    {
        0 => 0,
        1 => 0xFFFFFFFF,
        2 => 0x7FFFFFFF,
        3 => 0x80000000,
        4 => (uint)random.Next(1 << 16),
        _ => (uint)random.Next(),
    };

    /// <summary>Rewrites glyph <paramref name="glyph"/> as a composite of <paramref name="component"/>, in place (its outline has room).</summary>
    private static void MakeComposite(byte[] b, int glyph, int component, Random random)
    {
        if (!GlyphData(b, glyph, out int g, out int length) || length < 18 || g + 18 > b.Length)
        {
            return;
        }
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(g), -1);
        // ARG_1_AND_2_ARE_WORDS | ARGS_ARE_XY_VALUES, and now and then MORE_COMPONENTS repeating the same component.
        ushort flags = (ushort)(0x0003 | (random.Next(2) == 0 ? 0x0020 : 0));
        int at = g + 10;
        while (at + 8 <= g + length && at + 8 <= b.Length)
        {
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), flags);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at + 2), (ushort)component);
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at + 4), random.Next(8));
            at += 8;
            if ((flags & 0x0020) == 0)
            {
                break;
            }
        }
    }

    /// <summary>Where glyph <paramref name="glyph"/>'s outline lies, from the location table.</summary>
    private static bool GlyphData(byte[] b, int glyph, out int offset, out int length)
    {
        offset = length = 0;
        if (!Table(b, "loca", out int loca, out _) || !Table(b, "glyf", out int glyf, out _) || !Table(b, "head", out int head, out _))
        {
            return false;
        }
        bool longForm = U16(b, head + 50) != 0;
        long start, end;
        if (longForm)
        {
            start = U32(b, loca + glyph * 4);
            end = U32(b, loca + glyph * 4 + 4);
        }
        else
        {
            start = U16(b, loca + glyph * 2) * 2L;
            end = U16(b, loca + glyph * 2 + 2) * 2L;
        }
        if (end <= start || glyf + end > b.Length)
        {
            return false;
        }
        offset = (int)(glyf + start);
        length = (int)(end - start);
        return true;
    }

    /// <summary>The glyph of <paramref name="codepoint"/> by the file's format 4 map, or 0.</summary>
    private static int GlyphOf(byte[] b, int codepoint)
    {
        if (!Table(b, "cmap", out int cmap, out _))
        {
            return 0;
        }
        for (int i = 0; i < U16(b, cmap + 2); i++)
        {
            int record = cmap + 4 + i * 8;
            int at = cmap + (int)U32(b, record + 4);
            if (U16(b, record) != 3 || U16(b, record + 2) != 1 || U16(b, at) != 4)
            {
                continue;
            }
            int segX2 = U16(b, at + 6);
            int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(b, ends + s * 2), start = U16(b, starts + s * 2);
                if (codepoint < start || codepoint > end)
                {
                    continue;
                }
                int delta = U16(b, deltas + s * 2), rangeOffset = U16(b, offsets + s * 2);
                if (rangeOffset == 0)
                {
                    return (codepoint + delta) & 0xFFFF;
                }
                int g = U16(b, offsets + s * 2 + rangeOffset + (codepoint - start) * 2);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    private static bool Table(byte[] b, string tag, out int offset, out int length)
    {
        offset = length = 0;
        for (int i = 0; i < U16(b, 4); i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > b.Length)
            {
                return false;
            }
            if (b[record] == tag[0] && b[record + 1] == tag[1] && b[record + 2] == tag[2] && b[record + 3] == tag[3])
            {
                long o = U32(b, record + 8), l = U32(b, record + 12);
                if (o + l > b.Length)
                {
                    return false;
                }
                offset = (int)o;
                length = (int)l;
                return true;
            }
        }
        return false;
    }

    private static int U16(byte[] b, int at) => at >= 0 && at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)) : 0;

    private static long U32(byte[] b, int at) => at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) : 0;

    private sealed record Seed(byte[] Bytes, int[] GlyphIds);
}
