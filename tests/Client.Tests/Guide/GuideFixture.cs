using Client.Tests.Lua;
using Engine;
using Engine.Rendering;
using Engine.UI;
using NBGuide;

namespace Client.Tests.Guide;

/// <summary>
/// A headless host at 1280 x 720 (one UI unit a pixel, the UI's origin at the screen's centre) with a screen of
/// buttons, each carrying a box collider its size, and guide templates built in code in place of the bundles'.
/// Clicks go through the toolkit's pointer handling, as a player's would.
/// </summary>
public abstract class GuideFixture : LuaHostFixture
{
    protected GuideFixture()
    {
        Screen.SetSize(1280, 720);
        Templates = new Dictionary<string, GameObject>
        {
            [GuideManager.RootTemplate] = RootTemplate(),
            [GuideUI.ArrowTemplate] = ArrowTemplate(),
            [ScenarioGuideUIImp.StoryTemplate] = StoryTemplate(),
        };
        GuideManager.TemplateLoader = name => Templates.TryGetValue(name, out GameObject? t) ? t : null;
        ScreenRoot = new GameObject("Screen");
        ScreenRoot.AddComponent<UIRoot>();
        Panel = Child(ScreenRoot, "Panel", 0, 0);
        Panel.AddComponent<UIPanel>();
    }

    protected Dictionary<string, GameObject> Templates { get; }

    protected GameObject ScreenRoot { get; }

    protected GameObject Panel { get; }

    protected static GuideManager Engine => GuideManager.Instance();

    protected static NBGuideManagerWrapper Facade => NBGuideManagerWrapper.Instance();

    /// <summary>A clickable widget under the panel with a box collider of its size; its clicks are counted in <paramref name="clicks"/>.</summary>
    protected GameObject Button(string name, float x, float y, float w = 200, float h = 60, List<string>? clicks = null)
    {
        GameObject go = Child(Panel, name, x, y);
        var tex = go.AddComponent<UITexture>();
        tex.SetDimensions(w, h);
        UIButton b = go.AddComponent<UIButton>();
        b.AddClick(() => clicks?.Add(name));
        go.AddComponent<BoxCollider>().Size = new Vector3(w, h, 1);
        return go;
    }

    /// <summary>Presses and lets go over the object's position within one frame's pointer handling, then runs a frame.</summary>
    protected void Click(GameObject go)
    {
        Vector2 pixel = PixelOf(go.Transform.Position);
        UICamera.Process(new UIPointer(pixel, true));
        UICamera.Process(new UIPointer(pixel, false));
        Host.RunFrames(1);
    }

    /// <summary>Drags from one object's position to another's and lets go there.</summary>
    protected void Drag(GameObject from, GameObject to)
    {
        Vector2 a = PixelOf(from.Transform.Position);
        Vector2 b = PixelOf(to.Transform.Position);
        UICamera.Process(new UIPointer(a, true));
        UICamera.Process(new UIPointer(a + new Vector2(20, 0), true));
        UICamera.Process(new UIPointer(b, true));
        UICamera.Process(new UIPointer(b, false));
        Host.RunFrames(1);
    }

    protected static Vector2 PixelOf(Vector3 world) => new(world.x + 640, world.y + 360);

    protected static string ClickStep(string path, string tip = "tip") => "{\"type\": 0, \"path\": \"" + path + "\", \"tipStr\": \"" + tip + "\"}";

    protected static string Guide(params string[] steps) => "[" + string.Join(", ", steps) + "]";

    protected static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var go = new GameObject(name) { Layer = UIRoot.UILayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    public override void Dispose()
    {
        NBGuideManagerWrapper.DestroyAll();
        base.Dispose();
    }

    private static GameObject TemplateChild(GameObject parent, string name)
    {
        GameObject go = GameObject.CreateTemplate(name);
        go.Layer = UIRoot.UILayer;
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject RootTemplate()
    {
        GameObject root = GameObject.CreateTemplate("GuideUIRoot");
        root.Layer = UIRoot.UILayer;
        root.AddComponent<UIRoot>().cameraDepth = 40;
        root.AddComponent<UIPanel>().depth = 100;
        TemplateChild(root, "UICamera").AddComponent<Camera>();
        return root;
    }

    private static GameObject ArrowTemplate()
    {
        GameObject arrow = GameObject.CreateTemplate("GuideUI_Arrow");
        arrow.Layer = UIRoot.UILayer;
        arrow.AddComponent<UISprite>();
        GuideUIArrow a = arrow.AddComponent<GuideUIArrow>();
        TemplateChild(arrow, ClickGuideUIImp.EffectName).AddComponent<UISprite>();
        GameObject tip = TemplateChild(arrow, "Tip");
        tip.Transform.LocalPosition = new Vector3(0, -100, 0);
        tip.AddComponent<UILabel>();
        GameObject bound = TemplateChild(tip, "Bound");
        UITexture bg = bound.AddComponent<UITexture>();
        bg.SetDimensions(300, 56);
        a.TipText = tip.Transform;
        a.Bound = bg;
        return arrow;
    }

    private static GameObject StoryTemplate()
    {
        GameObject story = GameObject.CreateTemplate("ScenarioGuideUI");
        story.Layer = UIRoot.UILayer;
        story.AddComponent<UIRoot>().cameraDepth = 45;
        story.AddComponent<UIPanel>();
        story.AddComponent<ScenarioGuidePanel>();
        TemplateChild(story, "effect").SetActive(false);
        TemplateChild(story, "Story").AddComponent<UILabel>();
        return story;
    }
}
