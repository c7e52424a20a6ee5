using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.FreeType;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The glyph cache under a flood of new text: 5,000 distinct CJK code points at 48 pixels, 50 new ones a frame shown
/// by a label in a window, against the floor of FreeType rendering the same 50 code points each frame and doing nothing
/// else (and, for reference, raylib's stb_truetype doing the same). Per frame: the glyph work (the label's layout, which rasterizes and places its new glyphs), the whole frame,
/// and over the run the managed bytes allocated and the pages made.
/// </summary>
internal static unsafe class GlyphProbes
{
    private const int Total = 5_000;
    private const int PerFrame = 50;
    private const int Size = 48;

    public static void Run(WindowHost host, List<string> lines)
    {
        string fonts = Path.Combine(RepoRoot(), "content", "resources", "Fonts");
        byte[] dejavu = File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf"));
        byte[] cjk = File.ReadAllBytes(Path.Combine(fonts, "DroidSansFallbackFull.ttf"));

        var font = new UIFont("DejaVuSans", dejavu);
        font.AddFallback("DroidSansFallbackFull", cjk);
        UIFont.DefaultProvider = () => font;
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        var rootObject = new GameObject("Root") { Layer = UIRoot.UILayer };
        rootObject.AddComponent<UIRoot>();
        var panelObject = new GameObject("Panel") { Layer = UIRoot.UILayer };
        panelObject.Transform.SetParent(rootObject.Transform, false);
        panelObject.AddComponent<UIPanel>();
        var labelObject = new GameObject("Label") { Layer = UIRoot.UILayer };
        labelObject.Transform.SetParent(panelObject.Transform, false);
        UILabel label = labelObject.AddComponent<UILabel>();
        label.fontSize = Size;
        label.overflowMethod = UITextOverflow.ResizeFreely;
        host.RunFrame();
        // Warm: the code paths' first calls compile; these code points lie outside the measured ones.
        for (int i = 0; i < 4; i++)
        {
            label.Text = string.Concat(Enumerable.Range(0x4E00 + Total + i * PerFrame, PerFrame).Select(char.ConvertFromUtf32));
            host.RunFrame();
        }

        var text = new System.Text.StringBuilder();
        double worstGlyphs = 0, worstFrame = 0, sumGlyphs = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int first = 0; first < Total; first += PerFrame)
        {
            text.Clear();
            for (int i = first; i < first + PerFrame; i++)
            {
                text.Append(char.ConvertFromUtf32(0x4E00 + i));
            }
            label.Text = text.ToString();
            long start = Stopwatch.GetTimestamp();
            label.ProcessText();
            double glyphs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.RunFrame();
            double frame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            worstGlyphs = Math.Max(worstGlyphs, glyphs);
            worstFrame = Math.Max(worstFrame, frame);
            sumGlyphs += glyphs;
        }
        double mib = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (1024.0 * 1024.0);
        EngineObject.DestroyImmediate(rootObject);
        EngineObject.DestroyImmediate(cameraObject);
        UIFont.DefaultProvider = null;

        // The floor: the rasterizer alone (FreeType over the same face at the same em), over the same code points in
        // the same batches; beside it, raylib's stb_truetype, which drew the glyphs before, for reference.
        var face = new UIFontFace("DroidSansFallbackFull", cjk);
        var primary = new UIFontFace("DejaVuSans", dejavu);
        float em = Size * (float)primary.UnitsPerEm / (primary.Ascent - primary.Descent);
        FreeTypeFace native = face.Native ?? throw new InvalidOperationException("FreeType cannot open the CJK face.");
        double worstFloor = 0, sumFloor = 0;
        long ink = 0;
        for (int first = 0; first < Total; first += PerFrame)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerFrame; i++)
            {
                if (native.TryRender(native.GlyphIndex(0x4E00 + first + i), em, out FreeTypeBitmap bitmap, out _))
                {
                    ink += bitmap.Width;
                }
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            worstFloor = Math.Max(worstFloor, ms);
            sumFloor += ms;
        }
        double worstStb = 0, sumStb = 0;
        int* codepoints = stackalloc int[PerFrame];
        for (int first = 0; first < Total; first += PerFrame)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerFrame; i++)
            {
                codepoints[i] = 0x4E00 + first + i;
            }
            GlyphInfo* info;
            fixed (byte* data = cjk)
            {
                info = Rl.LoadFontData(data, cjk.Length, Size, codepoints, PerFrame, FontType.Default);
            }
            Rl.UnloadFontData(info, PerFrame);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            worstStb = Math.Max(worstStb, ms);
            sumStb += ms;
        }
        native.Dispose();
        int frames = Total / PerFrame;
        lines.Add($"glyphs: {Total} CJK code points at {Size} px, {PerFrame} new a frame, {frames} frames");
        lines.Add($"  engine: glyph work worst {worstGlyphs:F2} ms, mean {sumGlyphs / frames:F2} ms; whole frame worst {worstFrame:F2} ms; {mib:F1} MiB allocated; {font.PageCount} pages");
        lines.Add($"  floor (FreeType rendering the same batches alone, {ink / Math.Max(1, Total)} px wide on average): worst {worstFloor:F2} ms, mean {sumFloor / frames:F2} ms; glyph work / floor (mean) {sumGlyphs / sumFloor:F2}");
        lines.Add($"  for reference, raylib's stb_truetype on the same batches: worst {worstStb:F2} ms, mean {sumStb / frames:F2} ms");
    }

    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "content", "resources", "Fonts")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new DirectoryNotFoundException("content/resources/Fonts not found above the program.");
    }
}
