using System.Runtime.InteropServices;

namespace Engine.UI.FreeType;

/// <summary>
/// The few FreeType 2 calls the glyph cache makes, and where the fields it reads sit in FreeType's records on 64-bit
/// Linux (LP64: FT_Long and FT_Pos are 8 bytes). The offsets are checked against real glyphs by the engine tests.
/// </summary>
internal static unsafe partial class FreeTypeNative
{
    /// <summary>FreeType's Invalid_Argument error.</summary>
    public const int InvalidArgument = 0x06;

    /// <summary>Our own code for a glyph whose box or metrics exceed the bitmap cap (outside FreeType's range).</summary>
    public const int TooBig = 0x10000;

    /// <summary>Our own code for a rendered bitmap that is not 8-bit coverage rows.</summary>
    public const int UnexpectedBitmap = 0x10001;

    /// <summary>FT_LOAD_NO_HINTING: scaled outlines as drawn, no bytecode run.</summary>
    public const int LoadNoHinting = 1 << 1;

    /// <summary>FT_LOAD_NO_BITMAP: outlines even where the face has embedded bitmaps.</summary>
    public const int LoadNoBitmap = 1 << 3;

    /// <summary>FT_RENDER_MODE_NORMAL: 8-bit anti-aliased coverage.</summary>
    public const int RenderModeNormal = 0;

    /// <summary>FT_GLYPH_FORMAT_BITMAP ('bits').</summary>
    public const uint GlyphFormatBitmap = ('b' << 24) | ('i' << 16) | ('t' << 8) | 's';

    /// <summary>FT_PIXEL_MODE_GRAY.</summary>
    public const byte PixelModeGray = 2;

    // FT_FaceRec
    public const int FaceNumFaces = 0;
    public const int FaceUnitsPerEm = 136;
    public const int FaceGlyph = 152;

    // FT_GlyphSlotRec
    public const int SlotMetrics = 48;
    public const int SlotAdvance = 128;
    public const int SlotFormat = 144;
    public const int SlotBitmap = 152;
    public const int SlotBitmapLeft = 192;
    public const int SlotBitmapTop = 196;

    // FT_Glyph_Metrics
    public const int MetricsWidth = 0;
    public const int MetricsHeight = 8;

    // FT_Bitmap
    public const int BitmapRows = 0;
    public const int BitmapWidth = 4;
    public const int BitmapPitch = 8;
    public const int BitmapBuffer = 16;
    public const int BitmapPixelMode = 26;

    private const string Library = "libfreetype.so.6";

    [LibraryImport(Library)]
    public static partial int FT_Init_FreeType(out nint library);

    [LibraryImport(Library)]
    public static partial int FT_Done_FreeType(nint library);

    [LibraryImport(Library)]
    public static partial int FT_New_Memory_Face(nint library, byte* fileBase, nint fileSize, nint faceIndex, out nint face);

    [LibraryImport(Library)]
    public static partial int FT_Done_Face(nint face);

    [LibraryImport(Library)]
    public static partial int FT_Set_Char_Size(nint face, nint charWidth, nint charHeight, uint horizontalResolution, uint verticalResolution);

    [LibraryImport(Library)]
    public static partial uint FT_Get_Char_Index(nint face, nuint charcode);

    [LibraryImport(Library)]
    public static partial int FT_Load_Glyph(nint face, uint glyphIndex, int loadFlags);

    [LibraryImport(Library)]
    public static partial int FT_Render_Glyph(nint slot, int renderMode);
}
