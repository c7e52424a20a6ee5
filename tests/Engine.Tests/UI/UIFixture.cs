/*
 * Sets up the scene that UI tests build in: the constructor starts a headless host, fixes the
 * screen size, installs the default font and only then creates a root with one panel. Tests hang
 * sprites below Panel, drawing from the small texture atlas built here, and read geometry or draw
 * calls back. Screen size and font provider are static, so each new scene replaces them for the
 * whole process.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a 1280 x 720 screen, the shipped font and a root to build widgets under.</summary>
internal sealed class UIScene
{
    /// <summary>
    /// Read from disk once, on first use, and then shared by all scenes.
    /// </summary>
    private static readonly Lazy<byte[]> fontBytes = new(() => File.ReadAllBytes(RepoPaths.Of("content/resources/Fonts/DejaVuSans.ttf")));

    public UIScene()
    {
        Host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        UIFont.DefaultProvider = () => new UIFont("DejaVuSans", fontBytes.Value);
        Root = NewRoot("Root", 10f);
        Panel = Add<UIPanel>(Root.GameObject, "Panel");
    }

    public HeadlessHost Host { get; }

    public UIRoot Root { get; }

    public UIPanel Panel { get; }

    public UIRoot NewRoot(string name, float depth)
    {
        var go = new GameObject(name) { Layer = UIRoot.UILayer };
        var root = go.AddComponent<UIRoot>();
        root.cameraDepth = depth;
        // AddComponent has already created the camera, so its depth is set here too.
        root.RootCamera!.Depth = depth;
        return root;
    }

    public static T Add<T>(GameObject parent, string name, float x = 0f, float y = 0f)
        where T : Component
    {
        var go = new GameObject(name) { Layer = UIRoot.UILayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        // Added last, so the component starts out parented, layered and in place.
        return go.AddComponent<T>();
    }

    public static UIAtlas Atlas(string name = "atlas")
    {
        var go = GameObject.CreateTemplate(name);
        var atlas = go.AddComponent<UIAtlas>();
        atlas.texture = new Texture2D(128, 64) { Name = name };
        atlas.spriteList.Add(new UISpriteData { name = "box", x = 0, y = 0, width = 32, height = 16, borderLeft = 4, borderRight = 4, borderTop = 2, borderBottom = 2 });
        // Full width is 10 + 20 + 10 = 40, of which only the middle 20 has pixels.
        atlas.spriteList.Add(new UISpriteData { name = "padded", x = 64, y = 32, width = 20, height = 20, paddingLeft = 10, paddingRight = 10 });
        return atlas;
    }

    public UISprite Sprite(GameObject parent, string name, UIAtlas atlas, int depth, float x = 0f, float y = 0f, float w = 100f, float h = 50f)
    {
        var s = Add<UISprite>(parent, name, x, y);
        s.atlas = atlas;
        s.SpriteName = "box";
        s.depth = depth;
        s.SetDimensions(w, h);
        return s;
    }

    /// <summary>The screen pixel of a world point seen by the scene's root.</summary>
    public Vector2 PixelOf(UIRoot root, Vector3 world)
    {
        // With a pixel size of 1 and a rect starting at (-640, -360), the local origin lands on
        // pixel (640, 360).
        Vector3 local = root.Transform.InverseTransformPoint(world);
        Rect s = root.ScreenRect;
        return new Vector2((local.x - s.XMin) / root.PixelSize, (local.y - s.YMin) / root.PixelSize);
    }
}
