/*
 * Checks what widgets draw and how they are placed and moved, each test in a UIScene of its own.
 * Geometry tests call Fill directly and read vertex 0, the lower left corner, and vertex 2, the
 * upper right one. Draw calls and anchored positions exist only after the panel is rebuilt, either
 * directly or by running host frames. Tweens and the scroll view's spring are advanced by hand
 * with fixed time steps, which makes their positions exact.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests
{
    [Fact]
    public void SimpleSprite_FlipsRecordRowsIntoTextureCoordinates_AndKeepsPaddingsEmpty()
    {
        var ui = new UIScene();
        UIAtlas atlas = UIScene.Atlas();
        UISprite box = ui.Sprite(ui.Panel.GameObject, "box", atlas, 0);
        var g = new UIGeometry();
        box.Fill(g);
        // "box" is the 32 x 16 block at the texture's top-left corner (128 x 64); its edges are sampled half a
        // texel inside, so a filtered, scaled draw never takes in the texels around the block.
        Assert.Equal(new Vector2(0.5f / 128f, 1f - 15.5f / 64f), g.Uvs[0]);
        // Rows count down from the top while v runs up, so the upper right corner lies at row 0.5,
        // or v = 1 - 0.5 / 64.
        Assert.Equal(new Vector2(31.5f / 128f, 1f - 0.5f / 64f), g.Uvs[2]);
        Assert.Equal(new Vector3(-50f, -25f, 0f), g.Vertices[0]);

        UISprite padded = ui.Sprite(ui.Panel.GameObject, "padded", atlas, 0, w: 40f, h: 20f);
        padded.SpriteName = "padded";
        // Drops the quad of "box", so that vertices 0 and 2 below belong to the padded sprite.
        g.Clear();
        padded.Fill(g);
        // 10 of the 40 pixels are padding on each side: the quad covers the middle half.
        Assert.Equal(-10f, g.Vertices[0].x);
        Assert.Equal(10f, g.Vertices[2].x);
    }

    /// <summary>
    /// The side borders are 4 each. At width 100 the columns break at -50, -46, 46 and 50. Width 6
    /// cannot hold 4 + 4, so each border shrinks to 4 * 6 / 8 = 3 and the two meet at 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, -50f, -46f, 46f, 50f)]
    [InlineData(6f, 50f, -3f, 0f, 0f, 3f)]
    public void SlicedSprite_KeepsCornersAndSqueezesBordersOnlyWhenTooSmall(float w, float h, float x0, float x1, float x2, float x3)
    {
        var ui = new UIScene();
        UISprite s = ui.Sprite(ui.Panel.GameObject, "s", UIScene.Atlas(), 0, w: w, h: h);
        s.type = UISpriteType.Sliced;
        var g = new UIGeometry();
        s.Fill(g);
        // Neighbouring quads share their edges, so the distinct x values are the column lines.
        float[] xs = g.Vertices.Select(v => v.x).Distinct().OrderBy(v => v).ToArray();
        Assert.Equal(new[] { x0, x1, x2, x3 }.Distinct().ToArray(), xs);
        // The height of 50 keeps three rows in both cases. When the middle column has no width it
        // yields no quads, leaving 2 * 3 instead of 3 * 3.
        Assert.Equal(x1 == x2 ? 6 : 9, g.QuadCount);
    }

    /// <summary>
    /// Filling starts at the left or the bottom, and inverting starts it at the other end: 0.25 of
    /// 100 units, inverted, covers x from 25 to 50.
    /// </summary>
    [Theory]
    [InlineData(UIFillDirection.Horizontal, false, 0.5f, -50f, -25f, 0f, 25f)]
    [InlineData(UIFillDirection.Horizontal, true, 0.25f, 25f, -25f, 50f, 25f)]
    [InlineData(UIFillDirection.Vertical, false, 0.5f, -50f, -25f, 50f, 0f)]
    public void FilledSprite_CutsQuadAndTextureTogether(UIFillDirection dir, bool invert, float amount, float x0, float y0, float x1, float y1)
    {
        var ui = new UIScene();
        UISprite s = ui.Sprite(ui.Panel.GameObject, "s", UIScene.Atlas(), 0);
        s.type = UISpriteType.Filled;
        s.fillDirection = dir;
        s.invertFill = invert;
        s.FillAmount = amount;
        var g = new UIGeometry();
        s.Fill(g);
        Assert.Equal(new Vector3(x0, y0, 0f), g.Vertices[0]);
        Assert.Equal(new Vector3(x1, y1, 0f), g.Vertices[2]);
        // The texture span must shrink by the same share as the quad, or the image would be
        // squashed into the filled part instead of being cut off.
        float uSpan = g.Uvs[2].x - g.Uvs[0].x;
        float vSpan = g.Uvs[2].y - g.Uvs[0].y;
        // The block's span less half a texel at each edge: 31 of 128 texels across, 15 of 64 up.
        Assert.Equal(dir == UIFillDirection.Horizontal ? 31f / 128f * amount : 31f / 128f, uSpan, 4);
        Assert.Equal(dir == UIFillDirection.Vertical ? 15f / 64f * amount : 15f / 64f, vSpan, 4);
    }

    [Fact]
    public void Panel_DrawsDepthOrderedRunsOfOneTexture_AndClips()
    {
        var ui = new UIScene();
        UIAtlas a = UIScene.Atlas("a");
        UIAtlas b = UIScene.Atlas("b");
        // b1 is created before a2 but lies deeper in the order, so the expected runs come out only
        // if the panel sorts by depth and not by creation. a3 shares a texture with a1 and a2 but
        // cannot join them, as it would then be drawn before b1.
        ui.Sprite(ui.Panel.GameObject, "a1", a, 0);
        ui.Sprite(ui.Panel.GameObject, "b1", b, 3);
        ui.Sprite(ui.Panel.GameObject, "a2", a, 1);
        ui.Sprite(ui.Panel.GameObject, "a3", a, 5);
        ui.Panel.clipping = true;
        // The panel sits at the screen's centre, (640, 360), so the region's corner lands on pixel
        // (640 - 100, 360 - 50) = (540, 310).
        ui.Panel.clipRegion = new Rect(-100f, -50f, 200f, 100f);
        ui.Panel.Rebuild(true);

        // Depth order a1 a2 | b1 | a3: three draws, the first merging two quads.
        Assert.Equal(new[] { ("a", 2), ("b", 1), ("a", 1) }, ui.Panel.DrawCalls.Select(d => (d.Texture!.Name, d.QuadCount)).ToArray());
        // Compared with its own sorted copy, which proves that sorting orders never decrease along
        // the list.
        Assert.Equal(ui.Panel.DrawCalls.Select(d => d.Renderer.SortingOrder).OrderBy(x => x), ui.Panel.DrawCalls.Select(d => d.Renderer.SortingOrder));
        // 200 x 100 UI units centred on a 720-unit-high screen of 720 pixels.
        Assert.Equal(new Rect(540f, 310f, 200f, 100f), ui.Panel.DrawCalls[0].Renderer.ClipRect);
    }

    [Fact]
    public void EachRootsDraws_AreSeenOnlyByItsOwnCamera_AndNeverBySceneCameras()
    {
        var ui = new UIScene();
        RenderRecorder recorder = RenderPhase.InstallHeadless();
        UIAtlas atlas = UIScene.Atlas();
        ui.Sprite(ui.Panel.GameObject, "below", atlas, 0);
        // A second root 10 units further along z, as stacked boxes stand, and a scene camera looking at both.
        UIRoot upper = ui.NewRoot("Upper", 11f);
        upper.Transform.Position = new Vector3(0f, 0f, 10f);
        ui.Sprite(UIScene.Add<UIPanel>(upper.GameObject, "panel").GameObject, "above", atlas, 0);
        var scene = new GameObject("Main Camera").AddComponent<Camera>();
        scene.Transform.Position = new Vector3(0f, 0f, -500f);
        scene.Orthographic = true;
        scene.OrthographicSize = 400f;
        // From z = -500 this reaches past both roots, at z = 0 and z = 10, so the empty result
        // below cannot come from the UI lying out of range.
        scene.FarClipPlane = 1000f;
        ui.Host.RunFrames(2);

        // Names the root above each recorded draw, so a sprite leaking into the other camera would
        // show up as an extra name.
        string[] Seen(Camera c) => recorder.DrawsOf(c).Select(d => d.Renderer.GameObject.GetComponentInParent<UIRoot>()!.Name).ToArray();
        Assert.Equal(new[] { "Root" }, Seen(ui.Root.RootCamera!));
        Assert.Equal(new[] { "Upper" }, Seen(upper.RootCamera!));
        Assert.Empty(recorder.DrawsOf(scene));
    }

    [Fact]
    public void Anchors_PlaceWidgetOnScreenEdgeOrOtherWidget_AndStretch()
    {
        var ui = new UIScene();
        UIAtlas atlas = UIScene.Atlas();
        UISprite corner = ui.Sprite(ui.Panel.GameObject, "corner", atlas, 0);
        // The screen's half size is 640 x 360, so the top right corner with its offset gives (640
        // - 10, 360 - 20) = (630, 340).
        corner.anchorSide = UIAnchorSide.TopRight;
        corner.anchorOffset = new Vector2(-10f, -20f);
        UISprite follower = ui.Sprite(ui.Panel.GameObject, "follower", atlas, 0);
        follower.anchorTarget = corner;
        // The left edge of a 100-wide widget at x = 630 is 580; the follower is centred on that
        // edge.
        follower.anchorSide = UIAnchorSide.Left;
        UISprite fill = ui.Sprite(ui.Panel.GameObject, "fill", atlas, 0);
        fill.anchorSide = UIAnchorSide.Stretch;
        // When stretching, the offset is a margin taken from both sides: 1280 - 2 * 40 = 1200 and
        // 720 - 2 * 10 = 700.
        fill.anchorOffset = new Vector2(40f, 10f);
        ui.Panel.Rebuild(true);
        // The follower depends on where the corner widget ends up, so a second pass settles it
        // even if the first one reached the follower too early.
        ui.Panel.Rebuild(true);

        Assert.Equal(new Vector3(630f, 340f, 0f), corner.Transform.LocalPosition);
        Assert.Equal(new Vector3(580f, 340f, 0f), follower.Transform.LocalPosition);
        Assert.Equal((1200f, 700f), (fill.width, fill.height));
    }

    [Fact]
    public void Tweens_WaitTheirDelay_MoveOverTheirDuration_AndReportTheEndOfEachWay()
    {
        var ui = new UIScene();
        var t = UIScene.Add<TweenPosition>(ui.Panel.GameObject, "moving");
        t.from = Vector3.Zero;
        t.to = new Vector3(100f, 0f, 0f);
        t.delay = 0.5f;
        t.duration = 1f;
        var ends = new List<bool>();
        t.AddOnFinished(() => ends.Add(t.IsReversed));
        t.Enabled = false;
        t.PlayForward();
        var xs = new List<float>();
        // The first step stays within the delay. The elapsed times 0.75, 1.25 and 1.75, less the
        // delay of 0.5, give 25, 75 and a last value held at 100.
        foreach (float dt in new[] { 0.25f, 0.5f, 0.5f, 0.5f })
        {
            t.Step(dt);
            xs.Add(t.Transform.LocalPosition.x);
        }
        // The delay counts again on the way back: 0.5 + 0.75 - 0.5 = 0.75 of the duration has run,
        // which leaves 25.
        t.PlayReverse();
        t.Step(0.5f);
        t.Step(0.75f);
        xs.Add(t.Transform.LocalPosition.x);
        t.Step(0.5f);
        xs.Add(t.Transform.LocalPosition.x);

        Assert.Equal(new[] { 0f, 25f, 75f, 100f, 25f, 0f }, xs);
        // The direction is read inside the callback: one end for the way forward, then one for the
        // way back.
        Assert.Equal(new[] { false, true }, ends);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void ScrollView_DragsContent_ThenSpringsBackInsideItsRegion()
    {
        var ui = new UIScene();
        ui.Panel.clipping = true;
        ui.Panel.clipRegion = new Rect(-100f, -100f, 200f, 200f);
        var view = ui.Panel.GameObject.AddComponent<UIScrollView>();
        var content = new GameObject("content") { Layer = UIRoot.UILayer };
        content.Transform.SetParent(ui.Panel.Transform, false);
        view.content = content.Transform;
        // 400 units of list from the region's top down.
        UISprite list = ui.Sprite(content, "list", UIScene.Atlas(), 0, y: -100f, w: 200f, h: 400f);
        // With the pivot at the top centre, the list placed at y = 100 spans from 100 down to
        // -300, while the region shows 100 to -100.
        list.pivot = new Vector2(0.5f, 1f);
        list.Transform.LocalPosition = new Vector3(0f, 100f, 0f);

        view.OnDragStart();
        // The view moves only vertically, so the 30 across is dropped. Moving down 50 opens a gap
        // at the top, which the spring has to close.
        view.OnDrag(new Vector2(30f, -50f));
        Assert.Equal(new Vector3(0f, -50f, 0f), content.Transform.LocalPosition);
        view.OnDragEnd();
        // The cap of 120 steps, two seconds of spring time, keeps a spring that never settles from
        // hanging the test.
        for (int i = 0; i < 120 && view.IsSpringing; i++)
        {
            view.StepSpring(1f / 60f);
        }
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);

        // Dragged to 500, the list's bottom edge would lie at 200. The nearest allowed position
        // puts that edge on the region's bottom: -300 + 200 = -100.
        view.OnDrag(new Vector2(0f, 500f));
        Assert.Equal(new Vector3(0f, 200f, 0f), view.ConstrainedPosition());
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped and NaN counts as 0, for both ways of drawing the bar.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0.25f)]
    [InlineData(true, 0.25f, 0.25f)]
    [InlineData(false, 1.5f, 1f)]
    [InlineData(true, -2f, 0f)]
    [InlineData(false, float.NaN, 0f)]
    public void ProgressBar_FillsItsShareOfTheBackground_FromTheLeftEdge_WithTheThumbOnTheEnd(bool filledSprite, float set, float share)
    {
        var ui = new UIScene();
        UIAtlas atlas = UIScene.Atlas();
        // A 400-wide background centred at x = 100: its left edge is at -100.
        UISprite background = ui.Sprite(ui.Panel.GameObject, "bar", atlas, 0, x: 100f, w: 400f, h: 20f);
        var bar = background.GameObject.AddComponent<UIProgressBar>();
        UISprite fill = ui.Sprite(ui.Panel.GameObject, "fill", atlas, 1, x: 100f, w: 400f, h: 20f);
        if (filledSprite)
        {
            fill.type = UISpriteType.Filled;
        }
        var thumb = new GameObject("thumb");
        thumb.Transform.SetParent(ui.Panel.Transform, false);
        bar.foreground = fill;
        bar.thumb = thumb.Transform;
        var heard = new List<float>();
        bar.AddOnChange(heard.Add);

        bar.Value = set;
        // Setting the same value again must not notify a second time.
        bar.Value = set;

        Assert.Equal(share, bar.Value);
        Rect drawn = fill.WorldRectIn(ui.Panel.Transform);
        // A filled sprite keeps its full rect and is cut by its fill amount, whereas a plain one
        // is itself resized. At a share of 0.25 both end at -100 + 100 = 0.
        float drawnRight = filledSprite ? drawn.XMin + drawn.width * fill.FillAmount : drawn.XMax;
        Assert.Equal(-100f, drawn.XMin, 3);
        Assert.Equal(-100f + 400f * share, drawnRight, 3);
        Assert.Equal(-100f + 400f * share, thumb.Transform.LocalPosition.x, 3);
        // The bar already stands at 0, so a value that clamps to 0 is no change and is not
        // reported.
        Assert.Equal(share == 0f ? [] : new[] { share }, heard);
    }
}
