/*
 * Tests the list of draws a camera builds in a frame: their order, which renderers are left out,
 * and what travels with each draw. The tests place a few renderers, run a frame, and read back the
 * names or draw records that the recorder kept for that camera. Most cameras stand at z = -10
 * looking along +z, so a renderer's distance is its z plus 10. The last tests cover the
 * surroundings: how often a failing camera is logged, and that recording can be switched off and
 * on.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawListTests : RenderTestBase
{
    [Fact]
    public void OpaqueDraws_OfOneMaterial_FollowEachOther_InCreationOrder()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        var stone = new Material(Shader.Find("Unlit/Texture")) { Name = "stone" };
        var wood = new Material(Shader.Find("Unlit/Texture")) { Name = "wood" };
        MakeRenderer("stone 1", Vector3.Zero, stone);
        MakeRenderer("wood 1", Vector3.Zero, wood);
        MakeRenderer("stone 2", Vector3.Zero, stone);
        // Made last but drawn first, since sorting order comes before material. Among the rest,
        // stone 2 moves ahead of wood 1 so that the two stone draws stay together; the depths are
        // equal and decide nothing.
        MakeRenderer("wood 2", Vector3.Zero, wood).SortingOrder = -1;

        Host.RunFrame();

        Assert.Equal(["wood 2", "stone 1", "stone 2", "wood 1"], DrawnNames(camera));
    }

    [Theory]
    [InlineData(true, "a far,a near,b,on top")]
    [InlineData(false, "b,a far,a near,on top")]
    public void TransparentDraws_In2D_GoBySortingOrderThenMaterialThenDepth_In3DByDistance(bool orthographic, string expected)
    {
        // The distances are 15 for "a far", 20 for "b", 11 for "a near" and 30 for "on top". In 3D
        // that gives b, a far, a near; in 2D material a is kept together, so b comes after both
        // although it lies further back. The sorting order of 1 puts "on top" last in both,
        // despite its distance.
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        camera.Orthographic = orthographic;
        var atlasA = new Material(Shader.Find("Sprites/Default")) { Name = "a" };
        var atlasB = new Material(Shader.Find("Sprites/Default")) { Name = "b" };
        MakeRenderer("a far", new Vector3(0, 0, 5), atlasA);
        MakeRenderer("b", new Vector3(0, 0, 10), atlasB);
        MakeRenderer("a near", new Vector3(0, 0, 1), atlasA);
        MakeRenderer("on top", new Vector3(0, 0, 20), atlasA).SortingOrder = 1;

        Host.RunFrame();

        Assert.Equal(expected.Split(','), DrawnNames(camera));
    }

    [Fact]
    public void OpaqueDraws_OfOneMaterial_GoNearFirst()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        var stone = new Material(Shader.Find("Unlit/Texture"));
        // Created in the order far, near, middle, so neither creation order nor its reverse
        // matches the expected distances of 10, 20 and 30.
        MakeRenderer("far", new Vector3(0, 0, 20), stone);
        MakeRenderer("near", new Vector3(0, 0, 0), stone);
        MakeRenderer("middle", new Vector3(0, 0, 10), stone);

        Host.RunFrame();

        Assert.Equal(["near", "middle", "far"], DrawnNames(camera));
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f, true)]
    [InlineData(false, 30f, 0f, 0f, false)]
    [InlineData(false, 0f, -30f, 0f, false)]
    [InlineData(false, 5.9f, 0f, 0f, true)] // straddles the right edge
    [InlineData(false, 0f, 0f, -20f, false)] // behind the camera
    [InlineData(false, 0f, 0f, 2000f, false)] // past the far plane
    [InlineData(false, 0f, 0f, -10f, true)] // at the camera itself: kept, the near plane does not cull
    [InlineData(true, 0f, 0f, 0f, true)]
    [InlineData(true, 5.4f, 0f, 0f, true)]
    [InlineData(true, 12f, 0f, 0f, false)]
    [InlineData(true, 0f, 0f, 2000f, false)]
    public void Renderers_WhollyOutsideTheView_AreNotDrawn(bool orthographic, float x, float y, float z, bool drawn)
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        camera.Orthographic = orthographic;
        // Size 5 with aspect 1 gives the orthographic view a half width of 5. The probe at x = 5.4
        // has its centre outside and is kept only because its mesh reaches back over the edge; at
        // 12 it is clear of the view.
        camera.OrthographicSize = 5f;
        camera.Aspect = 1f;
        MakeRenderer("probe", new Vector3(x, y, z), new Material(Shader.Find("Unlit/Color")));

        Host.RunFrame();

        Assert.Equal(drawn ? ["probe"] : [], DrawnNames(camera));
    }

    [Fact]
    public void ClipRect_TravelsWithTheDraw()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        var material = new Material(Shader.Find("Sprites/Default"));
        MakeRenderer("clipped", Vector3.Zero, material).ClipRect = new Rect(10, 20, 30, 40);
        // One unit nearer than the clipped one, so it is drawn second, and its missing rect must
        // come through as null rather than carry over from the draw before.
        MakeRenderer("free", new Vector3(0, 0, -1), material);

        Host.RunFrame();

        Assert.Equal([new Rect(10, 20, 30, 40), (Rect?)null], Recorder.DrawsOf(camera).Select(d => d.ClipRect));
    }

    [Fact]
    public void FailingCamera_LogsOnce_UntilItRendersAgain()
    {
        Camera camera = MakeCamera("cam", Vector3.Zero);
        var broken = new GameObject("broken").AddComponent<BrokenRenderer>();

        // Three failing frames give one message. The good frame that follows rearms the log, so
        // the two failing frames after it add one more, which makes the 2 expected below.
        Host.RunFrames(3);
        broken.Broken = false;
        Host.RunFrame();
        broken.Broken = true;
        Host.RunFrames(2);

        Assert.Equal(2, Log.Count(l => l.Message.Contains("Camera 'cam' failed to render", StringComparison.Ordinal)));
    }

    [Fact]
    public void Recorder_OffWhenNobodyAsked_RecordsNothing()
    {
        Camera camera = MakeCamera("cam", Vector3.Zero);
        MakeRenderer("quad", new Vector3(0, 0, 5), new Material(Shader.Find("Unlit/Color")));
        // Switched off with a visible quad in place, so the empty lists below come from the switch
        // and not from an empty scene.
        Recorder.IsRecording = false;

        Host.RunFrame();

        Assert.Empty(Recorder.Cameras);
        Assert.Empty(Recorder.MeshUploads);
        Recorder.IsRecording = true;
        Host.RunFrame();
        Assert.Equal(["quad"], DrawnNames(camera));
    }

    private sealed class BrokenRenderer : Renderer
    {
        public bool Broken { get; set; } = true;

        public override Bounds Bounds => default;

        /// <summary>
        /// Throwing here makes the camera fail while it gathers its draws. Returning null instead
        /// means there is nothing to draw, which lets the same camera finish its frame.
        /// </summary>
        internal override Mesh? DrawnMesh => Broken ? throw new InvalidOperationException("mesh went missing") : null;
    }
}
