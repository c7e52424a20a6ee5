using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.UI;

/// <summary>Real window, real GL: glyph pages keep what they hold as they are added and evicted, and the font chain draws every script.</summary>
public sealed class GlyphCacheWindowTests : WindowTestBase
{
    private const int Width = 320;
    private const int Height = 240;

    public GlyphCacheWindowTests()
        : base("glyph-cache-")
    {
    }

    [Fact]
    public void NewPages_KeepEarlierGlyphs_AndAnEvictedPageIsRasterizedAgain()
    {
        // Pages of 64 pixels hold six 32-pixel glyphs each, so a few lines of text need several.
        var font = new UIFont("DejaVuSans", File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/DejaVuSans.ttf")), atlasSize: 64);
        using WindowHost host = Open(out UIPanel panel);
        UIFont.DefaultProvider = () => font;
        UILabel first = Label(panel, "first", "Hello", 80f);
        Texture2D shot1 = Screenshot(host);
        Rect firstBox = new(0, 240 - 100, Width, 60);

        UILabel second = Label(panel, "second", "ABCDEFGHIJKLMNOPQRST", 0f);
        Texture2D shot2 = Screenshot(host);
        Assert.True(font.PageCount >= 3, $"{font.PageCount} pages");
        AssertSame(shot1, shot2, firstBox);

        // No more pages: the next glyphs empty the page used least recently (the first, with "Hello" on it),
        // and the first label lays out again and gets its glyphs rasterized anew.
        EngineObject.DestroyImmediate(second.GameObject);
        font.MaxPages = font.PageCount;
        int pages = font.PageCount, version = font.Version;
        UILabel third = Label(panel, "third", "nopqrstuvwxyz", -80f);
        Texture2D shot3 = Screenshot(host);
        Assert.True(font.Version > version);
        Assert.Equal(pages, font.PageCount);
        Assert.True(Ink(shot3, new Rect(0, 0, Width, 60)) > 100, "the third line shows no text");
        AssertSame(shot1, shot3, firstBox);
        Assert.Empty(Problems);
        _ = (first, third);
    }

    [Fact]
    public void PagesLostWithAClosedWindow_AreMadeAgainInTheNext()
    {
        var font = new UIFont("DejaVuSans", Bytes("DejaVuSans"));
        var box = new Rect(0, 100, Width, 40);
        for (int window = 0; window < 2; window++)
        {
            using WindowHost host = Open(out UIPanel panel);
            UIFont.DefaultProvider = () => font;
            Label(panel, "again", "Hello", 0f);
            Texture2D shot = Screenshot(host);
            Assert.True(Ink(shot, box) > 50, $"window {window} shows no text");
            host.Close();
        }
        Assert.Empty(Problems);
    }

    [Fact]
    public void FontChain_DrawsChineseThaiAndArabicLines_AndABoxForACodePointNoFaceHas()
    {
        using WindowHost host = Open(out UIPanel panel);
        // The shipped chain: DejaVu Sans, then the CJK, Korean and Thai faces.
        var chain = new UIFont("DejaVuSans", Bytes("DejaVuSans"));
        foreach (string face in new[] { "DroidSansFallbackFull", "NanumGothic", "Loma" })
        {
            chain.AddFallback(face, Bytes(face));
        }
        UIFont.DefaultProvider = () => chain;
        // Rows from the top: Chinese, Thai, Arabic, then a letter no shipped face has.
        string[] lines = ["中文简体", "ภาษาไทย", "العربية", "\U00013000"];
        for (int i = 0; i < lines.Length; i++)
        {
            Label(panel, "line" + i, lines[i], 90f - i * 60f);
        }
        Texture2D shot = Screenshot(host);

        for (int i = 0; i < lines.Length; i++)
        {
            var row = new Rect(0, 240 - (30 + 60 * i) - 30, Width, 60);
            Assert.True(Ink(shot, row) > 40, $"line {i} ({lines[i]}) drew no ink");
        }
        // The missing letter is logged once, however often it is asked for.
        Assert.Equal(["[ui] Font 'DejaVuSans' and its fallbacks have no glyph for U+13000. Drawing a box in its place."], Problems);
    }

    private static byte[] Bytes(string face) => File.ReadAllBytes(RepoPaths.Of($"content/resources/Fonts/{face}.ttf"));

    private static UILabel Label(UIPanel panel, string name, string text, float y)
    {
        var go = new GameObject(name) { Layer = UIRoot.UILayer };
        go.Transform.SetParent(panel.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        UILabel label = go.AddComponent<UILabel>();
        label.fontSize = 32;
        label.overflowMethod = UITextOverflow.ResizeFreely;
        label.color = Color.White;
        label.Text = text;
        return label;
    }

    private static WindowHost Open(out UIPanel panel)
    {
        var host = new WindowHost(new WindowOptions { Title = "glyphs", Width = Width, Height = Height, TargetFrameRate = 0 });
        Assert.True(host.Open());
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clearColor;
        // One UI unit to a pixel.
        var rootObject = new GameObject("Root") { Layer = UIRoot.UILayer };
        UIRoot root = rootObject.AddComponent<UIRoot>();
        root.manualHeight = Height;
        var panelObject = new GameObject("Panel") { Layer = UIRoot.UILayer };
        panelObject.Transform.SetParent(rootObject.Transform, false);
        panel = panelObject.AddComponent<UIPanel>();
        return host;
    }

    /// <summary>Pixels inside <paramref name="box"/> (bottom-left origin) much brighter than the clear colour.</summary>
    private static int Ink(Texture2D shot, Rect box)
    {
        int count = 0;
        for (int y = (int)box.y; y < (int)(box.y + box.height); y++)
        {
            for (int x = (int)box.x; x < (int)(box.x + box.width); x++)
            {
                Color c = shot.GetPixel(x, y);
                if (c.r > 0.5f && c.g > 0.5f)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static void AssertSame(Texture2D a, Texture2D b, Rect box)
    {
        int inked = 0;
        for (int y = (int)box.y; y < (int)(box.y + box.height); y++)
        {
            for (int x = (int)box.x; x < (int)(box.x + box.width); x++)
            {
                Color32 ca = a.GetPixel(x, y), cb = b.GetPixel(x, y);
                Assert.True(Math.Abs(ca.r - cb.r) <= 2 && Math.Abs(ca.g - cb.g) <= 2 && Math.Abs(ca.b - cb.b) <= 2, $"pixel ({x}, {y}) was {ca}, now {cb}");
                inked += ca.r > 128 ? 1 : 0;
            }
        }
        Assert.True(inked > 50, "the compared text shows no ink");
    }
}
