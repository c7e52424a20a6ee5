/*
 * Checks glyph drawing through FreeType against raylib's rasterizer, then with damaged fonts, a
 * font whose "head" table is hidden and a two-face collection. The tests read shipped fonts into
 * arrays and patch them in memory: Table finds a table by its tag, Outline uses it to find a
 * glyph's bytes, and Composite overwrites those. The patching comes before the font under test is
 * built, and the fixture's log then shows how often a failure was reported.
 */
using System.Buffers.Binary;
using Engine.UI;
using Engine.UI.FreeType;
using Raylib_cs;

namespace Engine.Tests.UI;

public sealed class GlyphRasterizerTests : HostFixture
{
    // The glyph records are read at fixed offsets of FreeType's structs; a wrong one reads garbage. raylib's own
    // rasterizer, run here on the shipped (trusted) files, places the same outlines at the same scale, so both
    // must agree on every box to a pixel and on the ink to a few percent.
    [Theory]
    [InlineData("DejaVuSans", 'A', 12)]
    [InlineData("DejaVuSans", 'g', 48)]
    [InlineData("DejaVuSans", 'W', 200)]
    [InlineData("DroidSansFallbackFull", 0x4E2D, 48)]
    [InlineData("NanumGothic", 0xD55C, 32)]
    [InlineData("Loma", 0x0E01, 64)]
    public unsafe void FreeTypeGlyphRecords_AgreeWithAnotherRasterizerOnTheSameOutline(string font, int codepoint, int size)
    {
        byte[] bytes = Bytes(font);
        var face = new UIFontFace(font, bytes);
        // raylib takes the size as the height from ascent to descent, FreeType as the em, so the
        // size is converted. With 1000 units per em and 1250 from ascent to descent, size 50
        // becomes an em of 40.
        float em = size * (float)face.UnitsPerEm / (face.Ascent - face.Descent);
        Assert.NotNull(face.Native);
        Assert.True(face.Native.TryRender(face.Native.GlyphIndex(codepoint), em, out FreeTypeBitmap ft, out int error), $"error {error}");
        long ftInk = 0;
        for (int y = 0; y < ft.Height; y++)
        {
            for (int x = 0; x < ft.Width; x++)
            {
                // Rows start Pitch bytes apart, which need not equal Width.
                ftInk += ft.Coverage[y * ft.Pitch + x];
            }
        }

        GlyphInfo* stb;
        // The font bytes need pinning only for this call; the glyph array it returns is native
        // memory, released in the finally block.
        fixed (byte* data = bytes)
        {
            int cp = codepoint;
            stb = Raylib.LoadFontData(data, bytes.Length, size, &cp, 1, FontType.Default);
        }
        try
        {
            // FreeType's Top counts up from the baseline, raylib's OffsetY down from the top of
            // the line. With the baseline at 38, a Top of 35 matches an OffsetY of 3.
            int baseline = (int)(size * (float)face.Ascent / (face.Ascent - face.Descent));
            Image image = stb->Image;
            Assert.InRange(ft.Width, image.Width - 1, image.Width + 1);
            Assert.InRange(ft.Height, image.Height - 1, image.Height + 1);
            Assert.InRange(ft.Left, stb->OffsetX - 1, stb->OffsetX + 1);
            Assert.InRange(baseline - ft.Top, stb->OffsetY - 1, stb->OffsetY + 1);
            Assert.InRange(ft.Advance, stb->AdvanceX - 1, stb->AdvanceX + 1);
            long stbInk = 0;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                // raylib's image has one byte per pixel and no padding between rows, so one
                // running index covers it.
                stbInk += ((byte*)image.Data)[i];
            }
            // Only the sums are compared, since two rasterizers may shade single edge pixels
            // differently.
            Assert.InRange(ftInk, stbInk * 0.93, stbInk * 1.07);
        }
        finally
        {
            Raylib.UnloadFontData(stb, 1);
        }
    }

    // Each damage once brought the process down in the old rasterizer (reads past the file, endless recursion).
    [Theory]
    [InlineData("self composite")]
    [InlineData("mutual composite")]
    [InlineData("far component")]
    [InlineData("huge contour count")]
    [InlineData("location past the file")]
    [InlineData("location backwards")]
    public void HostileGlyph_DrawsABox_OrWhatItHas_AndAFailingFaceIsLoggedOnce(string damage)
    {
        byte[] f = Bytes("Loma");
        // Both indices are looked up while the font is still whole; the patches below need them.
        int ko = GlyphOf(f, 0x0E01), kho = GlyphOf(f, 0x0E02);
        switch (damage)
        {
            case "self composite":
                Composite(f, ko, ko, 0);
                break;
            case "mutual composite":
                // Each glyph names the other as its component, so following them never reaches an
                // outline.
                Composite(f, ko, kho, 0);
                Composite(f, kho, ko, 0);
                break;
            case "far component":
                // A real outline moved to the edge of the coordinate range: its box lands thousands of pixels out.
                Composite(f, ko, kho, short.MaxValue);
                break;
            case "huge contour count":
                // A glyph record opens with its contour count, so this claims 32767 contours and
                // leaves the rest as it was.
                Outline(f, ko, out int at, out _);
                BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(at), short.MaxValue);
                break;
            default:
                Table(f, "loca", out int loca, out _);
                Table(f, "head", out int head, out _);
                // Byte 50 of "head" gives the format of "loca". Zero means 16-bit entries that
                // hold half the offset, which the write below and Outline both depend on.
                Assert.Equal(0, BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(head + 50)));
                // Entry ko is where the glyph starts and entry ko + 1 where it ends, which is also
                // where the next glyph starts. A start of 0xFFFF stands for byte 131070, the
                // highest the format can express, so the glyph runs backwards; an end of 0xFFF0
                // stands for byte 131040.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + (ko + (damage == "location backwards" ? 0 : 1)) * 2), damage == "location backwards" ? (ushort)0xFFFF : (ushort)0xFFF0);
                break;
        }
        // The healthy first face has no Thai, so the damaged one is reached as a fallback.
        var font = new UIFont("hostile", Bytes("DejaVuSans"));
        font.AddFallback("Loma-" + damage, f);

        // The repeated 48 asks for the same glyph again and 20 asks for a new size; neither may
        // add a second warning.
        foreach (int size in new[] { 48, 48, 20 })
        {
            UIGlyph? ko1 = font.GetGlyph(0x0E01, size);
            Assert.NotNull(ko1);
            Assert.InRange(ko1.Value.Width, 0, FreeTypeFace.MaxBitmapEdge);
            Assert.InRange(ko1.Value.Height, 0, FreeTypeFace.MaxBitmapEdge);
        }
        UIGlyph? good = font.GetGlyph(0x0E07, 48);
        Assert.True(good is { Width: > 0 }, "an untouched glyph of the damaged face no longer draws");
        // Damage to the glyph's own record ends in a box of 24 by 33 at size 48. For the two
        // damaged locations only the size limits above are checked.
        if (damage is "self composite" or "mutual composite" or "far component" or "huge contour count")
        {
            Assert.Equal((24, 33), (font.GetGlyph(0x0E01, 48)!.Value.Width, font.GetGlyph(0x0E01, 48)!.Value.Height));
            Assert.Single(Log.Warnings, w => w.Contains($"'Loma-{damage}' could not draw U+0E01"));
        }
    }

    [Fact]
    public void FaceTheRasterizerRefuses_HasNoCodePoints_SoTheNextFaceDrawsThem()
    {
        // Its character map still reads, but without a "head" table FreeType will not open it.
        byte[] broken = Bytes("DejaVuSans");
        // Throws if the font has no "head" table, so the loop below surely has one to rename.
        Table(broken, "head", out _, out _);
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(broken.AsSpan(4)); i++)
        {
            // Table records start at byte 12 and take 16 bytes each, the tag first. Changing the
            // tag alone hides the table and leaves all offsets valid.
            if (System.Text.Encoding.ASCII.GetString(broken, 12 + i * 16, 4) == "head")
            {
                "hexd"u8.CopyTo(broken.AsSpan(12 + i * 16));
            }
        }
        var font = new UIFont("broken", broken);
        font.AddFallback("Loma", Bytes("Loma"));
        // The map is readable, yet FaceFor must pass this face over. Two letters are drawn, and
        // the refusal is still logged once.
        Assert.True(font.Faces[0].HasMap);
        Assert.Equal("Loma", font.FaceFor('A')?.Name);
        Assert.True(font.GetGlyph('A', 30) is { Width: > 5 });
        Assert.True(font.GetGlyph('B', 30) is { Width: > 5 });
        Assert.Single(Log.Warnings, w => w.Contains("Failed to open font 'broken'"));
    }

    [Fact]
    public void CollectionFaces_OpenByIndex_WithTheirOwnMapsAndMetrics()
    {
        byte[] ttc = Collection(Bytes("DejaVuSans"), Bytes("Loma"));
        var latin = new UIFontFace("pair", ttc, 0);
        var thai = new UIFontFace("pair", ttc, 1);
        // Index 2 is one past the last face: the result is a face without characters and a
        // warning, not an exception.
        var none = new UIFontFace("pair", ttc, 2);
        var loma = new UIFontFace("Loma", Bytes("Loma"));
        Assert.Equal((true, false), (latin.Has('A'), latin.Has(0x0E01)));
        Assert.True(thai.Has(0x0E01));
        Assert.Equal((loma.UnitsPerEm, loma.Ascent, loma.Descent, loma.RangeCount), (thai.UnitsPerEm, thai.Ascent, thai.Descent, thai.RangeCount));
        Assert.Equal(2, thai.Native!.FaceCount);
        Assert.False(none.Has('A'));
        Assert.Single(Log.Warnings, w => w.Contains("'pair' (face 2)"));

        // The second face draws as the file it came from does.
        UIGlyph fromCollection = new UIFont("pair", ttc, faceIndex: 1).GetGlyph(0x0E01, 40)!.Value;
        UIGlyph fromFile = new UIFont("Loma", Bytes("Loma")).GetGlyph(0x0E01, 40)!.Value;
        // Uv and Page tell where a glyph landed in its own font's atlas, so they are blanked;
        // size, offsets and advance must match.
        Assert.Equal(fromFile with { Uv = default, Page = null }, fromCollection with { Uv = default, Page = null });
        Assert.True(fromCollection.Width > 10);
    }

    /// <summary>
    /// Reads the file anew on each call, so a test can patch its array without changing another's.
    /// </summary>
    private static byte[] Bytes(string face) => File.ReadAllBytes(RepoPaths.Of($"content/resources/Fonts/{face}.ttf"));

    /// <summary>A ".ttc" holding the given single-face files, each table moved with its file.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        // Tag, version and face count take 4 bytes each, followed by a 4-byte offset per font: 20
        // bytes for two fonts.
        int header = 12 + 4 * fonts.Length;
        var bytes = new List<byte>(new byte[header]);
        "ttcf"u8.ToArray().CopyTo(bytes.ToArray(), 0);
        var offsets = new List<int>();
        foreach (byte[] font in fonts)
        {
            // Pads to a multiple of four before the position is noted, so each font starts
            // aligned.
            while (bytes.Count % 4 != 0)
            {
                bytes.Add(0);
            }
            int at = bytes.Count;
            offsets.Add(at);
            byte[] moved = (byte[])font.Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(moved.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                // The table offset sits at byte 8 of its record and counts from the start of the
                // whole file, so it must grow by the font's position. In a font placed at byte 20,
                // a table at 300 moves to 320.
                Span<byte> offset = moved.AsSpan(12 + i * 16 + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)at);
            }
            bytes.AddRange(moved);
        }
        byte[] ttc = bytes.ToArray();
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), (uint)fonts.Length);
        for (int i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + i * 4), (uint)offsets[i]);
        }
        return ttc;
    }

    /// <summary>Rewrites glyph <paramref name="glyph"/> in place as one component, <paramref name="component"/>, moved right by <paramref name="dx"/> units.</summary>
    private static void Composite(byte[] f, int glyph, int component, short dx)
    {
        Outline(f, glyph, out int at, out int length);
        // The new record takes 18 bytes: 10 of header and 2 each for flags, component index, x and
        // y. A shorter glyph would have its neighbour overwritten.
        Assert.True(length >= 18);
        // A negative contour count marks a composite glyph. The bounding box in bytes 2 to 9 keeps
        // its old values.
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(at), -1);
        // ARG_1_AND_2_ARE_WORDS | ARGS_ARE_XY_VALUES
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at + 10), 0x0003);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at + 12), (ushort)component);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(at + 14), dx);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(at + 16), 0);
    }

    private static void Outline(byte[] f, int glyph, out int at, out int length)
    {
        Table(f, "loca", out int loca, out _);
        Table(f, "glyf", out int glyf, out _);
        // Works for the short "loca" format only, where entries are halved: entries 100 and 130
        // give a start of 200 and a length of 60. An empty glyph has equal entries and length 0.
        int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + glyph * 2)) * 2;
        int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + glyph * 2 + 2)) * 2;
        at = glyf + start;
        length = end - start;
    }

    private static int GlyphOf(byte[] f, int codepoint)
    {
        // Needs bytes that FreeType can open, so call it before damaging them.
        var face = new UIFontFace("probe", f);
        return face.Native!.GlyphIndex(codepoint);
    }

    /// <summary>
    /// Walks the table directory of a single-face file; a collection has its own header there. A
    /// missing tag throws, so that no caller goes on to patch at offset 0.
    /// </summary>
    private static void Table(byte[] f, string tag, out int offset, out int length)
    {
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)); i++)
        {
            int record = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(f, record, 4) == tag)
            {
                offset = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(record + 8));
                length = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(record + 12));
                return;
            }
        }
        throw new InvalidDataException($"no '{tag}' table");
    }
}
