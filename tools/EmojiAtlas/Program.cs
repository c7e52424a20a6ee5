/*
 * Builds a texture atlas of emoji pictures taken from a font. Font.Tables locates the tables,
 * Font.Cmap maps code points to glyph numbers and Font.Bitmaps maps glyph numbers to PNG bytes;
 * the main loop joins the two maps for each listed code point, and Scale draws the decoded picture
 * into its cell of one shared RGBA buffer. Output is written only after the loop has finished, so
 * a missing picture ends the run with exit code 1 and no files.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using StbImageSharp;
using StbImageWriteSharp;

// Usage: EmojiAtlas <font.ttf> <outDir>
// Reads the font's colour bitmaps (CBLC/CBDT tables, PNG images) for the code points below, scales each down to
// one cell and writes <outDir>/EmojiAtlas.png with <outDir>/EmojiAtlas.prefab, whose sprites are named by
// their code point in hexadecimal.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: EmojiAtlas <font.ttf> <outDir>");
    return 2;
}
int[] codePoints =
[
    0x1F600, 0x1F602, 0x1F609, 0x1F60D, 0x1F622, 0x1F621, 0x1F44D, 0x1F44F,
    0x1F389, 0x1F525, 0x2764, 0x2B50, 0x1F3F0, 0x1F6E1, 0x2694, 0x1F451,
];
const int Cell = 32;
const int Columns = 8;
byte[] font = File.ReadAllBytes(args[0]);
var tables = Font.Tables(font);
var glyphs = Font.Cmap(font, tables["cmap"]);
var pngs = Font.Bitmaps(font, tables["CBLC"], tables["CBDT"]);
// Rounds up so that a partly filled last row still gets space: 16 code points give (16 + 7) / 8 =
// 2 rows, hence a 256 × 64 atlas.
int rows = (codePoints.Length + Columns - 1) / Columns;
int width = Columns * Cell;
int height = rows * Cell;
byte[] atlas = new byte[width * height * 4];
var sprites = new StringBuilder();
for (int i = 0; i < codePoints.Length; i++)
{
    int cp = codePoints[i];
    if (!glyphs.TryGetValue(cp, out int gid) || !pngs.TryGetValue(gid, out byte[]? png))
    {
        Console.Error.WriteLine("no bitmap for U+" + cp.ToString("X4", CultureInfo.InvariantCulture));
        return 1;
    }
    ImageResult img = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    int x0 = i % Columns * Cell;
    int y0 = i / Columns * Cell;
    Scale(img, atlas, width, x0, y0, Cell);
    sprites.Append(sprites.Length == 0 ? "" : ",\n")
        .Append(CultureInfo.InvariantCulture, $"            {{ \"name\": \"{cp:x}\", \"x\": {x0}, \"y\": {y0}, \"width\": {Cell}, \"height\": {Cell} }}");
}
Directory.CreateDirectory(args[1]);
using (FileStream f = File.Create(Path.Combine(args[1], "EmojiAtlas.png")))
{
    new ImageWriter().WritePng(atlas, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
}
File.WriteAllText(Path.Combine(args[1], "EmojiAtlas.prefab"), "{\n  \"root\": {\n    \"name\": \"EmojiAtlas\",\n    \"components\": [\n      {\n"
    + "        \"type\": \"UIAtlas\",\n        \"fields\": {\n          \"texture\": { \"asset\": \"EmojiAtlas.png\" },\n          \"spriteList\": [\n"
    + sprites + "\n          ]\n        }\n      }\n    ]\n  }\n}\n");
return 0;

// Box filter into a square cell, keeping the picture's aspect and centring it; colours are weighted by alpha.
static void Scale(ImageResult img, byte[] dst, int dstWidth, int x0, int y0, int cell)
{
    // Source pixels per cell pixel, set by the longer side so the whole picture fits. A 136 × 128
    // picture gives step 4.25, offX 0 and offY about 0.94.
    float step = Math.Max(img.Width, img.Height) / (float)cell;
    float offX = (cell - img.Width / step) / 2f;
    float offY = (cell - img.Height / step) / 2f;
    for (int y = 0; y < cell; y++)
    {
        for (int x = 0; x < cell; x++)
        {
            // A window's end is computed like the next pixel's start, so neighbours neither
            // overlap nor leave gaps: with step 4.25 and offX 0, x = 0 takes columns 0 to 3 and x
            // = 1 takes 4 to 7. The loops below clip what reaches outside the picture.
            int sx0 = (int)((x - offX) * step), sx1 = (int)((x + 1 - offX) * step);
            int sy0 = (int)((y - offY) * step), sy1 = (int)((y + 1 - offY) * step);
            double r = 0, g = 0, b = 0, a = 0;
            int n = 0;
            for (int sy = Math.Max(0, sy0); sy < Math.Min(img.Height, sy1); sy++)
            {
                for (int sx = Math.Max(0, sx0); sx < Math.Min(img.Width, sx1); sx++)
                {
                    int p = (sy * img.Width + sx) * 4;
                    double al = img.Data[p + 3];
                    r += img.Data[p] * al;
                    g += img.Data[p + 1] * al;
                    b += img.Data[p + 2] * al;
                    a += al;
                    n++;
                }
            }
            int d = ((y0 + y) * dstWidth + x0 + x) * 4;
            // Margins and fully transparent windows keep the buffer's initial zeros, which also
            // avoids dividing by zero.
            if (n == 0 || a <= 0)
            {
                continue;
            }
            // Colour is divided by the summed alpha but alpha by the pixel count: one opaque red
            // pixel beside one clear pixel gives red 255 with alpha 128, so edges do not darken.
            dst[d] = (byte)Math.Round(r / a);
            dst[d + 1] = (byte)Math.Round(g / a);
            dst[d + 2] = (byte)Math.Round(b / a);
            dst[d + 3] = (byte)Math.Round(a / n);
        }
    }
}

internal static class Font
{
    public static Dictionary<string, int> Tables(byte[] f)
    {
        var t = new Dictionary<string, int>();
        int n = U16(f, 4);
        for (int i = 0; i < n; i++)
        {
            // Records of 16 bytes follow the 12-byte header; the table's offset from the file
            // start sits 8 bytes into each.
            int rec = 12 + 16 * i;
            t[Encoding.ASCII.GetString(f, rec, 4)] = (int)U32(f, rec + 8);
        }
        return t;
    }

    // Code point → glyph from the cmap's format 12 subtable (the only one that reaches past the BMP).
    public static Dictionary<int, int> Cmap(byte[] f, int cmap)
    {
        var map = new Dictionary<int, int>();
        int n = U16(f, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int sub = cmap + (int)U32(f, cmap + 4 + 8 * i + 4);
            if (U16(f, sub) != 12)
            {
                continue;
            }
            uint groups = U32(f, sub + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = sub + 16 + 12 * g;
                uint start = U32(f, rec), end = U32(f, rec + 4), gid = U32(f, rec + 8);
                for (uint c = start; c <= end; c++)
                {
                    // Glyph numbers run in step with code points within a group: start 0x1F600
                    // with gid 100 maps 0x1F602 to 102.
                    map[(int)c] = (int)(gid + c - start);
                }
            }
        }
        return map;
    }

    // Glyph → PNG of the first strike (index formats 1, 3 and 4; image formats 17, 18 and 19).
    public static Dictionary<int, byte[]> Bitmaps(byte[] f, int cblc, int cbdt)
    {
        var result = new Dictionary<int, byte[]>();
        int arrayOffset = (int)U32(f, cblc + 8);
        // The first strike's record starts after the 8-byte CBLC header, and its subtable count
        // sits 8 bytes into that record.
        int subTables = (int)U32(f, cblc + 8 + 8);
        for (int s = 0; s < subTables; s++)
        {
            int entry = cblc + arrayOffset + 8 * s;
            int first = U16(f, entry), last = U16(f, entry + 2);
            int sub = cblc + arrayOffset + (int)U32(f, entry + 4);
            int indexFormat = U16(f, sub), imageFormat = U16(f, sub + 2);
            int imageData = cbdt + (int)U32(f, sub + 4);
            var offsets = new List<(int Glyph, int Start, int End)>();
            if (indexFormat is 1 or 3)
            {
                int size = indexFormat == 1 ? 4 : 2;
                for (int g = first; g <= last; g++)
                {
                    int at = sub + 8 + (g - first) * size;
                    int a = indexFormat == 1 ? (int)U32(f, at) : U16(f, at);
                    // The next entry's offset is this glyph's end; the array carries one extra
                    // entry, so the last glyph has an end too.
                    int b = indexFormat == 1 ? (int)U32(f, at + size) : U16(f, at + size);
                    offsets.Add((g, a, b));
                }
            }
            else if (indexFormat == 4)
            {
                int num = (int)U32(f, sub + 8);
                for (int k = 0; k < num; k++)
                {
                    int at = sub + 12 + 4 * k;
                    // Entries are 4-byte pairs of glyph and offset, so at + 6 reads the following
                    // pair's offset; a closing pair serves the last glyph.
                    offsets.Add((U16(f, at), U16(f, at + 2), U16(f, at + 6)));
                }
            }
            foreach ((int glyph, int start, int end) in offsets)
            {
                if (end <= start)
                {
                    continue;
                }
                int p = imageData + start;
                // Bytes of glyph metrics ahead of the PNG's length field: 5 for small metrics, 8
                // for big ones, none for format 19. Glyphs in other formats are passed over.
                int skip = imageFormat switch { 17 => 5, 18 => 8, 19 => 0, _ => -1 };
                if (skip < 0)
                {
                    continue;
                }
                int len = (int)U32(f, p + skip);
                result.TryAdd(glyph, f.AsSpan(p + skip + 4, len).ToArray());
            }
        }
        return result;
    }

    /// <summary>
    /// Font files store numbers big-endian, whatever the machine's own byte order.
    /// </summary>
    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}
