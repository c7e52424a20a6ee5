using System.Runtime.InteropServices;

namespace Engine.UI.FreeType;

/// <summary>One rendered glyph: its coverage rows (top first, tightly packed) and where it sits on the baseline.</summary>
internal readonly ref struct FreeTypeBitmap(ReadOnlySpan<byte> coverage, int pitch, int width, int height, int left, int top, int advance)
{
    /// <summary>Coverage values, rows top first, <see cref="Pitch"/> apart; valid until the face loads its next glyph.</summary>
    public ReadOnlySpan<byte> Coverage { get; } = coverage;

    /// <summary>Bytes from one row's start to the next one's (at least <see cref="Width"/>).</summary>
    public int Pitch { get; } = pitch;

    /// <summary>Width in pixels.</summary>
    public int Width { get; } = width;

    /// <summary>Height in pixels.</summary>
    public int Height { get; } = height;

    /// <summary>Pixels from the pen to the bitmap's left edge.</summary>
    public int Left { get; } = left;

    /// <summary>Pixels from the baseline up to the bitmap's top row.</summary>
    public int Top { get; } = top;

    /// <summary>Pen advance in whole pixels.</summary>
    public int Advance { get; } = advance;
}

/// <summary>
/// One face of a font file opened by FreeType, over the file's bytes pinned for the face's lifetime. Each face has a
/// library instance of its own: FreeType objects of one library must not be used from two threads at once, and the
/// finalizer (which frees a face no one disposed) runs on another thread than the main one that draws. Glyphs are
/// loaded as outlines without hinting (no font bytecode runs) and rendered only once their size is known to lie within
/// <see cref="MaxBitmapEdge"/> and <see cref="MaxEms"/> ems of the pen. Main thread only, apart from the finalizer.
/// </summary>
internal sealed unsafe class FreeTypeFace : IDisposable
{
    /// <summary>Largest bitmap edge rendered, in pixels; a bigger glyph is refused before it is rendered.</summary>
    public const int MaxBitmapEdge = 4 * UIFont.MaxFontSize;

    /// <summary>How many ems from its pen a glyph's box may reach (the widest real glyphs stay within a few).</summary>
    public const int MaxEms = 8;

    /// <summary>Largest em asked for, in pixels.</summary>
    public const float MaxPixelsPerEm = 4 * UIFont.MaxFontSize;

    private GCHandle pin;
    private nint library;
    private nint face;
    private float pixelsPerEm;

    private FreeTypeFace(nint library, nint face, GCHandle pin)
    {
        this.library = library;
        this.face = face;
        this.pin = pin;
        FaceCount = (int)Math.Clamp(*(long*)(face + FreeTypeNative.FaceNumFaces), 0, int.MaxValue);
        UnitsPerEm = *(ushort*)(face + FreeTypeNative.FaceUnitsPerEm);
    }

    ~FreeTypeFace() => Release();

    /// <summary>Faces in the file (more than one in a collection).</summary>
    public int FaceCount { get; }

    /// <summary>Font units per em as FreeType read them (0 for a face without outlines' units).</summary>
    public int UnitsPerEm { get; }

    /// <summary>
    /// Opens face <paramref name="faceIndex"/> of <paramref name="fileBytes"/>, which stay pinned (not copied) until the
    /// face is disposed or collected; false with FreeType's error code when the file is not a face it can read.
    /// </summary>
    public static bool TryOpen(byte[] fileBytes, int faceIndex, out FreeTypeFace? opened, out int error)
    {
        opened = null;
        if (fileBytes.Length == 0 || faceIndex < 0)
        {
            error = FreeTypeNative.InvalidArgument;
            return false;
        }
        error = FreeTypeNative.FT_Init_FreeType(out nint library);
        if (error != 0)
        {
            return false;
        }
        GCHandle pin = GCHandle.Alloc(fileBytes, GCHandleType.Pinned);
        error = FreeTypeNative.FT_New_Memory_Face(library, (byte*)pin.AddrOfPinnedObject(), fileBytes.Length, faceIndex, out nint face);
        if (error != 0)
        {
            FreeTypeNative.FT_Done_FreeType(library);
            pin.Free();
            return false;
        }
        opened = new FreeTypeFace(library, face, pin);
        return true;
    }

    /// <summary>The face's glyph for <paramref name="codepoint"/> by its Unicode map; 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        ObjectDisposedException.ThrowIf(face == 0, this);
        return codepoint is < 0 or > 0x10FFFF ? 0 : (int)FreeTypeNative.FT_Get_Char_Index(face, (nuint)codepoint);
    }

    /// <summary>
    /// Renders glyph <paramref name="glyphIndex"/> at <paramref name="pixelsPerEm"/> (clamped to 1..<see cref="MaxPixelsPerEm"/>)
    /// as 8-bit coverage; false with FreeType's error code when it cannot be loaded or rendered, or with
    /// <see cref="FreeTypeNative.TooBig"/> when its box or metrics reach past <see cref="MaxEms"/> ems (or <see cref="MaxBitmapEdge"/>).
    /// </summary>
    public bool TryRender(int glyphIndex, float pixelsPerEm, out FreeTypeBitmap bitmap, out int error)
    {
        ObjectDisposedException.ThrowIf(face == 0, this);
        bitmap = default;
        pixelsPerEm = float.IsFinite(pixelsPerEm) ? Math.Clamp(pixelsPerEm, 1f, MaxPixelsPerEm) : 1f;
        if (pixelsPerEm != this.pixelsPerEm)
        {
            // 26.6 fixed point at 72 dpi: points are pixels, and the em may be fractional.
            error = FreeTypeNative.FT_Set_Char_Size(face, 0, (nint)MathF.Round(pixelsPerEm * 64f), 72, 72);
            if (error != 0)
            {
                this.pixelsPerEm = 0;
                return false;
            }
            this.pixelsPerEm = pixelsPerEm;
        }
        error = FreeTypeNative.FT_Load_Glyph(face, (uint)glyphIndex, FreeTypeNative.LoadNoHinting | FreeTypeNative.LoadNoBitmap);
        if (error != 0)
        {
            return false;
        }
        nint slot = *(nint*)(face + FreeTypeNative.FaceGlyph);
        // The outline's box in 26.6 pixels, known before any pixel is rendered: a hostile outline spanning the
        // coordinate range would otherwise make a bitmap of gigabytes.
        long boxWidth = *(long*)(slot + FreeTypeNative.SlotMetrics + FreeTypeNative.MetricsWidth);
        long boxHeight = *(long*)(slot + FreeTypeNative.SlotMetrics + FreeTypeNative.MetricsHeight);
        // No real glyph reaches past a few ems from its pen; one that does is damage, and would fill the pages.
        long reach = Math.Min(MaxBitmapEdge - 2, (long)(MaxEms * pixelsPerEm) + 16);
        if (boxWidth is < 0 || boxWidth > reach * 64 || boxHeight is < 0 || boxHeight > reach * 64)
        {
            error = FreeTypeNative.TooBig;
            return false;
        }
        if (*(uint*)(slot + FreeTypeNative.SlotFormat) != FreeTypeNative.GlyphFormatBitmap)
        {
            error = FreeTypeNative.FT_Render_Glyph(slot, FreeTypeNative.RenderModeNormal);
            if (error != 0)
            {
                return false;
            }
        }
        nint bmp = slot + FreeTypeNative.SlotBitmap;
        int rows = (int)*(uint*)(bmp + FreeTypeNative.BitmapRows);
        int width = (int)*(uint*)(bmp + FreeTypeNative.BitmapWidth);
        int pitch = *(int*)(bmp + FreeTypeNative.BitmapPitch);
        byte* buffer = *(byte**)(bmp + FreeTypeNative.BitmapBuffer);
        byte mode = *(byte*)(bmp + FreeTypeNative.BitmapPixelMode);
        int left = *(int*)(slot + FreeTypeNative.SlotBitmapLeft);
        int top = *(int*)(slot + FreeTypeNative.SlotBitmapTop);
        long advance = *(long*)(slot + FreeTypeNative.SlotAdvance);
        if (rows < 0 || width < 0 || rows > reach + 2 || width > reach + 2 || Math.Abs(advance) > reach * 64
            || Math.Abs((long)left) > reach || Math.Abs((long)top) > reach)
        {
            error = FreeTypeNative.TooBig;
            return false;
        }
        if (rows == 0 || width == 0 || buffer == null)
        {
            bitmap = new FreeTypeBitmap([], 0, 0, 0, left, top, (int)(advance / 64));
            return true;
        }
        if (mode != FreeTypeNative.PixelModeGray || pitch < width || pitch > 4 * MaxBitmapEdge)
        {
            // Normal rendering gives 8-bit rows top first (a positive pitch); anything else is not ours to read.
            error = FreeTypeNative.UnexpectedBitmap;
            return false;
        }
        bitmap = new FreeTypeBitmap(new ReadOnlySpan<byte>(buffer, pitch * (rows - 1) + width), pitch, width, rows, left, top, (int)(advance / 64));
        return true;
    }

    /// <summary>Frees the face, its library and the pin on the file bytes.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (face != 0)
        {
            FreeTypeNative.FT_Done_Face(face);
            face = 0;
        }
        if (library != 0)
        {
            FreeTypeNative.FT_Done_FreeType(library);
            library = 0;
        }
        if (pin.IsAllocated)
        {
            pin.Free();
        }
    }
}
