/*
 * Exercises sprites made through SpriteManager: their size and paddings, the batches that draw
 * them, how moves reach a batch's mesh, and stepped animation. A typical drawing test makes a
 * sprite, gives it an image and a pixel rate, runs host frames so that it joins a RectsGroup, then
 * reads that group's mesh. Geometry tests skip the frames and read the corners through Local,
 * which measures the sprite first. The animation tests run no frames either: they call Step with a
 * fixed time and look up the shown image in a shared array of frames.
 */
using Engine;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot.Sprites;

namespace Client.Tests.MapRender;

public sealed class SpriteTests : TestSupport.HostFixture
{
    /// <summary>
    /// At the default rate of 0.01 this image measures 100 × 0.01 by 50 × 0.01, so 1 × 0.5 units;
    /// the expected corners and the 9.5 in the move tests rest on that.
    /// </summary>
    private static readonly ImageRes whole = new("whole.png", 100, 50, false, false, null);
    /// <summary>
    /// Its paddings are unequal on purpose: 10 + 80 + 30 gives a full width of 120 pixels, and the
    /// drawn 80 sit off centre, so a lost or mirrored padding shows up in the corner positions.
    /// </summary>
    private static readonly ImageRes cell = new("atlas.png", 256, 256, true, false,
        new UISpriteData { name = "cell", x = 0, y = 0, width = 80, height = 40, paddingLeft = 10, paddingRight = 30 });

    /// <summary>
    /// The order matters to readers of the tests: the image comes first, then the rate that turns
    /// its pixels into units. Without the rate the sprite has no size rule and joins no batch.
    /// </summary>
    private static MySprite Sprite(ImageRes res, float rate = 0.01f)
    {
        MySprite s = SpriteManager.Instance.CreateSprite();
        s.SetRes(res);
        s.SetPixelRateX(rate);
        return s;
    }

    /// <summary>
    /// The cast throws for a sprite that was switched to its own mesh, so this is for batched
    /// sprites only. The result is null until a frame has put the sprite into a group.
    /// </summary>
    private static RectsGroup? BatchOf(MySprite s) => ((BatchForSprite)s.Renderer!).Group;

    [Fact]
    public void FittedCollider_OfABatchedSprite_TakesTheSpritesBounds()
    {
        // Registration has to come before AutoScaleCollider is called on a sprite's box.
        MorvaneHot.MapBatchTypes.Register();
        MySprite s = Sprite(whole);
        s.Transform.Position = new Vector3(3, 1, 0);
        // A child mesh that the sprite's bounds leave out: the sprite, not the renderers below, sizes the box.
        var child = new GameObject("Below");
        child.Transform.SetParent(s.Transform, false);
        child.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Cube");
        child.AddComponent<MeshRenderer>();
        BoxCollider box = s.GameObject.AddComponent<BoxCollider>();

        global::Lua.AutoScaleCollider(box);

        Assert.Equal(Vector3.Zero, box.Center);
        // The cube below is one unit deep, so a depth of 0 shows it was left out. The centre is
        // zero although the sprite stands at (3, 1, 0), because a collider's centre is local to
        // its object.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), box.Size);
    }

    [Fact]
    public void SizeRules_GiveTheFrameSizeAndRates()
    {
        MySprite s = Sprite(whole);
        Assert.Equal((1f, 0.5f), (s.Width, s.Height));
        Assert.Equal(new[] { new Vector3(-0.5f, -0.25f, 0), new Vector3(0.5f, -0.25f, 0), new Vector3(-0.5f, 0.25f, 0), new Vector3(0.5f, 0.25f, 0) }, Local(s));

        // Fixing the width at 2 gives a rate of 2 / 100 = 0.02 on both axes, hence a height of 50
        // × 0.02 = 1.
        s.SetWidthConstrain(2);
        Assert.Equal(1f, s.Height, 5);
        Assert.Equal((0.02f, 0.02f), (s.PixelRateX, s.PixelRateY));
        // The newer rule replaces the width rule: 2 / 50 = 0.04 on both axes gives a width of 4.
        s.SetHeightConstrain(2);
        Assert.Equal(4f, s.Width, 5);
        // Setting both sides lets the rates differ and the image stretch: 3 / 100 = 0.03 across
        // and 3 / 50 = 0.06 up.
        s.SetSize(3, 3);
        Assert.Equal((0.03f, 0.06f), (s.PixelRateX, s.PixelRateY));
    }

    /// <summary>
    /// The full 120 pixels run from −60 to 60. Taking 10 off the left and 30 off the right leaves
    /// −50 to 30, and a flip swaps the paddings, giving −30 to 50.
    /// </summary>
    [Theory]
    [InlineData(false, -50f, 30f)]
    [InlineData(true, -30f, 50f)]
    public void Paddings_ShiftTheDrawnArea(bool flip, float left, float right)
    {
        MySprite s = Sprite(cell, 1f);
        s.FlipX(flip);
        Vector3[] v = Local(s);
        Assert.Equal((left, right), (v[0].x, v[1].x));
    }

    [Fact]
    public void WithoutASizeRule_NothingDraws()
    {
        // Made without the Sprite helper, which would set a pixel rate. The two frames give the
        // sprite its chance to join a batch, so the nulls below are not merely a matter of timing.
        MySprite s = SpriteManager.Instance.CreateSprite();
        s.SetRes(whole);
        Host.RunFrames(2);
        Assert.Null(BatchOf(s));
        Assert.Null(s.ShaderName);
    }

    [Fact]
    public void Shader_IsChosenOnce_AndQueueOffsetMovesTheBatch()
    {
        MySprite s = Sprite(cell);
        Host.RunFrames(1);
        Assert.Equal("Custom/SpriteTransparent", s.ShaderName);
        RectsGroup first = BatchOf(s)!;
        // As the only sprite in its group it starts at vertex 0; the −1 is just a value that fails
        // the check if the renderer is of another type.
        Assert.Equal(0, s.Renderer is BatchForSprite b ? b.StartIndex : -1);
        s.ShaderName = "Custom/SpriteTransparent";
        // A sprite that starts with this image gets Unlit/Texture, so a choice made again here
        // would be seen in the group looked up below.
        s.SetRes(whole);   // a new texture, but the shader stays
        s.SetRes(cell);
        s.QueueOffset = 2;
        Host.RunFrames(1);
        RectsGroup second = BatchOf(s)!;
        Assert.NotSame(first, second);
        // Moving to another queue offset must also take the sprite out of its former group, or it
        // would be drawn twice.
        Assert.True(first.IsEmpty);
        Assert.Equal(first.Material!.RenderQueue + 2, second.Material!.RenderQueue);
        SpriteManager.MaterialGroup mg = SpriteManager.Instance.FindGroup(cell, "Custom/SpriteTransparent")!;
        // Groups are listed by queue offset. Using offsets 0 and 2 makes the list three long and
        // leaves a null at 1, so code that walks it has to allow for gaps.
        Assert.Equal(3, mg.Groups.Count);
        Assert.Null(mg.Groups[1]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(1001)]
    public void BadQueueOffsets_AreRefusedWithALog(int offset)
    {
        Logger.DEBUG = true;
        MySprite s = Sprite(cell);
        s.QueueOffset = offset;
        Assert.Equal(0, s.QueueOffset);
        Assert.Contains(Errors, e => e.Contains("queue offset"));
        // The same offset is handled in two ways: the sprite's property logs and keeps its value,
        // while a direct request to the manager throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteManager.Instance.GetGroup(cell, "Unlit/Texture", offset));
    }

    [Fact]
    public void Keys_KeepEveryTextureAndShaderApart()
    {
        // Texture ids past 1024 and an unknown shader (id -1) would meet under an id + shader × 1024 sum.
        var images = Enumerable.Range(0, 1030).Select(i => new ImageRes($"t{i}.png", 4, 4, false, false, null)).ToArray();
        ImageRes low = images.First(i => i.textureId == images[0].textureId + 1024 - 1024);
        // Needs the 1030 new images to have ids that reach 1024 past the first one; First throws
        // if none does.
        ImageRes high = images.First(i => i.textureId == low.textureId + 1024);
        RectsGroup a = SpriteManager.Instance.GetGroup(high, "No/Such", 0);
        RectsGroup b = SpriteManager.Instance.GetGroup(low, "Unlit/Texture", 0);
        RectsGroup c = SpriteManager.Instance.GetGroup(low, "No/Such", 0);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
    }

    [Fact]
    public void AfterASceneLoad_SpritesFindALiveBatch_AndClearDropsOnlyDeadGroups()
    {
        MySprite s = Sprite(cell);
        // Keeps a second group alive under another image, so that Clear can be seen to spare it.
        MySprite other = Sprite(whole);
        Host.RunFrames(1);
        RectsGroup dead = BatchOf(s)!;
        dead.Destroy();     // what a scene load does to batch objects
        Host.RunFrames(1);
        SpriteManager.Instance.Clear();
        Assert.Null(SpriteManager.Instance.FindGroup(cell, "Custom/SpriteTransparent"));
        Assert.NotNull(SpriteManager.Instance.FindGroup(whole, "Unlit/Texture"));

        // The move queues an update for the sprite, and that update has to find it a new group in
        // place of the destroyed one.
        s.Transform.Position = new Vector3(5, 0, 0);
        Host.RunFrames(2);
        RectsGroup live = BatchOf(s)!;
        // This uses the engine object's conversion to bool, which is false for a destroyed object,
        // so it checks more than a null test would.
        Assert.True(live);
        Assert.NotSame(dead, live);
        // 80 drawn pixels at 0.01, shifted 10 pixels left by the paddings.
        Assert.Equal(5f - 0.4f - 0.1f, live.SharedMesh!.VertexSpan[0].x, 3);
        Assert.True(other);
    }

    // Still sprites wait for no update; each kind of move queues one, and the batch draws the sprite where it went.
    [Theory]
    [InlineData("own move")]
    [InlineData("parent's move")]
    [InlineData("new parent")]
    [InlineData("a second move the next frame")]
    public void StillSpritesAreLeftAlone_AndEveryKindOfMoveIsDrawn(string how)
    {
        var parent = new GameObject("Parent");
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(10, 0, 0);
        MySprite s = Sprite(whole);
        s.Transform.SetParent(parent.Transform, false);
        Host.RunFrames(2);
        // The starting point for the cases below: once drawn, a sprite at rest has nothing queued,
        // so a later change in the mesh comes from the move under test.
        Assert.Equal(0, SpriteUpdater.Waiting);

        switch (how)
        {
            case "own move":
                s.Transform.Position = new Vector3(10, 0, 0);
                break;
            case "parent's move":
                parent.Transform.Position = new Vector3(10, 0, 0);
                break;
            case "new parent":
                s.Transform.SetParent(other.Transform, false);
                break;
            // Two moves with a frame between them show that a sprite already taken off the queue
            // can be queued again.
            default:
                s.Transform.Position = new Vector3(3, 0, 0);
                Host.RunFrames(1);
                s.Transform.Position = new Vector3(10, 0, 0);
                break;
        }
        Host.RunFrames(1);

        // Vertex 0 is the lower left corner, half the width of 1 left of the centre: 10 − 0.5 =
        // 9.5.
        Assert.Equal(9.5f, BatchOf(s)!.SharedMesh!.VertexSpan[0].x, 4);
        Assert.Equal(0, SpriteUpdater.Waiting);
    }

    /// <summary>
    /// Moves its target from within Update, which makes the move fall in the middle of a frame
    /// rather than between two.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public MySprite? Target;

        protected override void Update() => Target!.Transform.Position = new Vector3(10, 0, 0);
    }

    [Fact]
    public void ASpriteMovedByALaterUpdate_IsDrawnThereTheSameFrame()
    {
        MySprite s = Sprite(whole);
        Host.RunFrames(2);
        // Made after the sprites' runner, so its update runs after the runner's.
        new GameObject("Mover").AddComponent<Mover>().Target = s;

        Host.RunFrames(1);

        // Holds only if the batch mesh is filled after the updates have run; filled during the
        // runner's own update, it would still show −0.5.
        Assert.Equal(9.5f, BatchOf(s)!.SharedMesh!.VertexSpan[0].x, 4);
    }

    [Fact]
    public void ADisabledSprite_ComesBackToItsBatch_AndABillboardFollowsItsCameraEveryFrame()
    {
        MySprite s = Sprite(whole);
        Host.RunFrames(1);
        RectsGroup batch = BatchOf(s)!;
        s.Enabled = false;
        Host.RunFrames(1);
        // Disabling removes the sprite from the group's items but the group object is kept, and
        // the same group takes it back below.
        Assert.Empty(batch.Items);
        s.Enabled = true;
        Host.RunFrames(1);
        Assert.Single(batch.Items);

        var camera = new GameObject("Camera");
        s.SetBillboard(camera.Transform);
        for (int frame = 1; frame <= 3; frame++)
        {
            // The camera turns by about 30 degrees a frame, while a dot product of 0.9999 allows
            // less than one degree. A billboard lagging one frame behind would fail.
            camera.Transform.Rotation = Quaternion.Euler(10 * frame, 30 * frame, 0);
            Host.RunFrames(1);
            Assert.True(Vector3.Dot(s.Transform.Forward, camera.Transform.Forward) > 0.9999f, $"frame {frame}");
        }
    }

    [Fact]
    public void MeasuringBetweenAMoveAndTheUpdate_DoesNotSwallowTheMove()
    {
        MySprite s = Sprite(whole);
        Host.RunFrames(2);
        s.Transform.Position = new Vector3(10, 0, 0);
        // Measuring brings the sprite's own vertices up to date. If that also marked the move as
        // handled, the batch would go on drawing the old place, which the last check rules out.
        Bounds b = s.GetBounds();
        Assert.Equal(10f, b.center.x, 4);
        Host.RunFrames(1);
        Assert.Equal(9.5f, BatchOf(s)!.SharedMesh!.VertexSpan[0].x, 4);
    }

    [Fact]
    public void SetGridsAfterTheSize_KeepsShapeAndTint()
    {
        MySprite s = Sprite(whole);
        s.Color = Color.Red;
        // Two cells by one have 3 × 2 = 6 vertices, numbered along the bottom row and then the
        // top, so index 5 is the top right corner.
        s.SetGrids(2, 1);
        Assert.Equal(6, Local(s).Length);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), Local(s)[5]);
        Assert.Equal(Color.Red, s.Color);
        Host.RunFrames(2);
        RectsGroup g = BatchOf(s)!;
        // Vertex 5 did not exist in the four-corner sprite that was tinted, so its colour shows
        // that the tint is applied to the new vertices too.
        Assert.Equal(Color.Red, g.SharedMesh!.ColorSpan[5]);
        Assert.Equal(0.5f, g.SharedMesh.VertexSpan[5].x, 4);
    }

    [Fact]
    public void GridTriangles_FollowTheRows()
    {
        MySprite s = Sprite(whole);
        s.SetGrids(2, 1);
        var batch = (BatchForSprite)s.Renderer!;
        // No frame has run, so the start is set by hand. From 10 the bottom row is 10, 11, 12 and
        // the top row 13, 14, 15; the first cell then gives 10, 13, 11 and 11, 13, 14.
        batch.StartIndex = 10;
        var list = new List<int>();
        batch.AddTriangles(list);
        Assert.Equal(new[] { 10, 13, 11, 11, 13, 14, 11, 14, 12, 12, 14, 15 }, list);
        batch.StartIndex = -1;
    }

    [Fact]
    public void OwnMesh_NeverTouchesATemplatesMesh()
    {
        var shared = new Mesh { Name = "template" };
        shared.SetVertices(new[] { Vector3.One, Vector3.One, Vector3.One });
        MySprite s = Sprite(whole);
        // The filter already holds a mesh when the sprite switches over, as on an object copied
        // from a template. The sprite must make its own mesh instead of writing four corners into
        // this one of three.
        s.GameObject.AddComponent<MeshFilter>().SharedMesh = shared;
        s.ChangeToMesh(true);
        Host.RunFrames(1);
        Assert.Equal(3, shared.VertexCount);
        var own = (MeshForSprite)s.Renderer!;
        Assert.NotSame(shared, own.Mesh);
        Assert.True(own.MeshRenderer.Enabled);
        Assert.Equal(new Vector2(1, 1), own.Mesh.Uv2Span[3]);
        EngineObject.Destroy(s.GameObject);
        // Destruction takes effect as the frame runs, so the check that the shared mesh survived
        // has to come after it.
        Host.RunFrames(1);
        Assert.True(shared);
    }

    [Fact]
    public void SequentialGroup_IsOnTheSpritesObject()
    {
        SequentialSpriteGroup g = SpriteManager.Instance.CreateSequentialSpriteGroup();
        Assert.Same(g.GameObject, g.Sprite!.GameObject);
    }

    [Fact]
    public void FakeSprite3d_PicksByScreenHeight()
    {
        FakeSprite3d f = new GameObject("f").AddComponent<FakeSprite3d>();
        // With four images the top of the screen takes the first and the bottom the last, so the
        // index stays within 0 to 3 at both ends.
        Assert.Equal(1, f.ImageIndexAt(0.5f, 4));
        Assert.Equal(3, f.ImageIndexAt(0f, 4));
        Assert.Equal(0, f.ImageIndexAt(1f, 4));
    }

    private static Vector3[] Local(MySprite s)
    {
        // Called for its effect, not its result: it brings Vertices up to date without running a
        // frame.
        s.GetBounds();
        var batch = (BatchForSprite)s.Renderer!;
        Matrix4x4 inverse = s.Transform.WorldToLocalMatrix;
        // Vertices are in world space, so they are taken back into the sprite's own space.
        // Rounding to four places lets the tests compare them for exact equality.
        return s.Vertices.Select(v => inverse.MultiplyPoint3x4(v)).Select(v => new Vector3(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4))).ToArray();
    }
}

public sealed class SequentialSpriteTests : TestSupport.HostFixture
{
    private static readonly ImageRes[] frames = Enumerable.Range(0, 3).Select(i => new ImageRes($"f{i}.png", 8, 8, false, false, null)).ToArray();

    private static SequentialSprite Seq(ImageRes[] images)
    {
        SequentialSprite s = SpriteManager.Instance.CreateSequentialSprite();
        s.Initiate(images);
        s.SetPixelRateX(1);
        return s;
    }

    /// <summary>
    /// Gives −1 when the sprite shows an image from outside the array.
    /// </summary>
    private static int Shown(SequentialSprite s) => Array.IndexOf(frames, s.Res);

    [Fact]
    public void PingPongLoop_ShowsTheEndFramesTwice()
    {
        SequentialSprite s = Seq(frames);
        s.PingPong = true;
        s.Loop = true;
        s.Play();
        var shown = new List<int> { Shown(s) };
        for (int i = 0; i < 7; i++)
        {
            // One step of 0.1 advances one frame in these tests. At either end the direction turns
            // and the end frame is held for a second step.
            s.Step(0.1f);
            shown.Add(Shown(s));
        }
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 0, 0, 1 }, shown);
    }

    [Fact]
    public void TwoPasses_StopOnTheLastFrameAndCallTheHandlerOnce_ThenPlayStartsOver()
    {
        SequentialSprite s = Seq(frames);
        s.TotalCount = 2;
        int calls = 0;
        s.finishHandler = () => calls++;
        s.Play();
        // Two passes over three frames need fewer than ten steps. The spare steps show that a
        // finished sprite stays on frame 2 and does not call the handler again.
        for (int i = 0; i < 10; i++)
        {
            s.Step(0.1f);
        }
        Assert.Equal((1, 2, false, true), (calls, Shown(s), s.IsAnimating, s.IsStoped));

        s.TotalCount = 1;
        s.Play();
        Assert.Equal(0, Shown(s));
        s.Step(0.1f);
        Assert.Equal((1, true), (Shown(s), s.IsAnimating));
    }

    [Fact]
    public void OneFrame_LoopsOnItsFrameAndFinishes()
    {
        SequentialSprite s = Seq([frames[0]]);
        s.Play();
        s.Step(0.1f);
        Assert.Equal((0, false), (Shown(s), s.IsAnimating));
    }

    [Fact]
    public void FrameNames_FromAScriptTable_AreBoundedByItsReportedLength()
    {
        using var lua = new LuaState("frames");
        using var listed = (LuaTable)lua.DoString("return { 'a', nil, 'c' }")![0]!;
        // The names go by the table's reported length of 3, so the nil in the middle becomes an
        // empty name and 'c' keeps its place.
        Assert.Equal(["a", "", "c"], SequentialSprite.Names(listed));
        // Thirty entries at powers of two up to 2^29 can make Lua report a length above 500
        // million, so the length has to be checked before room is made for the names.
        using var holes = (LuaTable)lua.DoString("local t = {} for k = 29, 0, -1 do t[2 ^ k] = 'x' end return t")![0]!;
        Assert.Contains("too long", Assert.Throws<LuaException>(() => SequentialSprite.Names(holes)).Message);
    }

    [Fact]
    public void Reinitiating_SwitchesAtOnceOnlyAwayFromFrameZero()
    {
        ImageRes[] other = [new("o0.png", 8, 8, false, false, null), new("o1.png", 8, 8, false, false, null)];
        SequentialSprite s = Seq(frames);
        s.Initiate(other);
        // While on frame 0 the old image stays until the next step, which goes straight to the
        // second image of the new set.
        Assert.Same(frames[0], s.Res);
        s.Play();
        s.Step(0.1f);
        Assert.Same(other[1], s.Res);
        // The sprite is on frame 1 here, so the new set takes over at once from its first image.
        s.Initiate(frames);
        Assert.Same(frames[0], s.Res);
    }
}
