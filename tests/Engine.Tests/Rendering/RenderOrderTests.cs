/*
 * Covers what a camera draws and in which order: queues, distance, layers, hidden objects,
 * submeshes, uploads, camera hooks and rendering on demand. The tests build a small scene with the
 * inherited helpers, run a frame and read the recorder, which describes the latest frame only.
 * Nested behaviours plug into the hook interfaces to log calls, to throw, or to render a second
 * camera from inside the first one's frame. The call log of HookRecorder is static, so it must be
 * cleared before the frame under test.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderOrderTests : RenderTestBase
{
    [Fact]
    public void Draws_GoByRenderQueue_ThenTransparentOnesBackToFront()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        var transparent = new Material(Shader.Find("Unlit/Transparent"));
        var opaque = new Material(Shader.Find("Unlit/Texture"));
        var overlay = new Material(Shader.Find("Unlit/Texture")) { RenderQueue = RenderQueue.Overlay };
        MakeRenderer("glass near", new Vector3(0, 0, 0), transparent);
        MakeRenderer("overlay", new Vector3(0, 0, 50), overlay);
        MakeRenderer("glass far", new Vector3(0, 0, 20), transparent);
        MakeRenderer("wall", new Vector3(0, 0, 5), opaque);
        MakeRenderer("floor", new Vector3(0, 0, 30), opaque);
        // The label is the farthest transparent object and would come first by distance.
        // SortingOrder 1 outweighs distance and puts it after both glasses, but the queue counts
        // before either, so the overlay still follows it.
        MakeRenderer("label", new Vector3(0, 0, 40), transparent).SortingOrder = 1;

        Host.RunFrame();

        // From the camera at z = -10 the wall is 15 away and the floor 40. Of the glasses, the one
        // 30 away goes before the one 10 away, so that the nearer blends over the farther.
        Assert.Equal(["wall", "floor", "glass far", "glass near", "label", "overlay"], DrawnNames(camera));
        Assert.Equal([2000, 2000, 3000, 3000, 3000, 4000], Recorder.DrawsOf(camera).Select(d => d.RenderQueue));
    }

    [Fact]
    public void Cameras_DrawInDepthOrder_EachOnlyItsLayers()
    {
        var material = new Material(Shader.Find("Unlit/Texture"));
        // The cameras are created out of depth order, so the sequence -1, 0, 5 has to come from
        // sorting. Bit 5 of the mask selects layer 5, and the world camera takes the complement.
        Camera ui = MakeCamera("ui", Vector3.Zero, depth: 5, cullingMask: 1 << 5);
        Camera world = MakeCamera("world", Vector3.Zero, depth: -1, cullingMask: ~(1 << 5));
        Camera all = MakeCamera("all", Vector3.Zero, depth: 0);
        MakeRenderer("button", Vector3.Zero, material, layer: 5);
        MakeRenderer("tree", Vector3.Zero, material, layer: 0);

        Host.RunFrame();

        Assert.Equal(["world", "all", "ui"], Recorder.Cameras.Select(c => c.Camera.Name));
        Assert.Equal(["tree"], DrawnNames(world));
        Assert.Equal(["button", "tree"], DrawnNames(all));
        Assert.Equal(["button"], DrawnNames(ui));
    }

    [Fact]
    public void HiddenRenderers_AreNotDrawn()
    {
        var material = new Material(Shader.Find("Unlit/Texture"));
        Camera camera = MakeCamera("cam", Vector3.Zero);
        MakeRenderer("shown", Vector3.Zero, material);
        MakeRenderer("disabled", Vector3.Zero, material).Enabled = false;
        MakeRenderer("inactive", Vector3.Zero, material).GameObject.SetActive(false);
        MeshRenderer parented = MakeRenderer("child of inactive", Vector3.Zero, material);
        var parent = new GameObject("parent");
        // The renderer's own object stays active, so it is hidden only through its parent.
        parented.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The renderer is enabled and has a material, but without a mesh it has to be passed over
        // rather than fail the camera.
        MakeRenderer("no mesh", Vector3.Zero, material).GetComponent<MeshFilter>()!.SharedMesh = null;
        GameObject template = GameObject.CreateTemplate("template");
        template.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        template.AddComponent<MeshRenderer>().SharedMaterial = material;
        // A disabled camera must be missing from the recorder altogether, not listed with no
        // draws.
        MakeCamera("off", Vector3.Zero).Enabled = false;

        Host.RunFrame();

        Assert.Equal(["shown"], DrawnNames(camera));
        Assert.Equal(["cam"], Recorder.Cameras.Select(c => c.Camera.Name));
    }

    [Fact]
    public void EachSubmesh_DrawsWithItsMaterial_AtTheRendererWorldMatrix()
    {
        Camera camera = MakeCamera("cam", Vector3.Zero);
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right, Vector3.One] };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 3, 2], 1);
        var ground = new Material(Shader.Find("Unlit/Texture")) { Name = "ground" };
        var water = new Material(Shader.Find("Unlit/Transparent")) { Name = "water" };
        MeshRenderer renderer = MakeRenderer("terrain", new Vector3(3, 0, 7), null, mesh);
        // Materials pair with submeshes by index: water goes to submesh 0 and ground to submesh 1.
        renderer.SharedMaterials = [water, ground];

        Host.RunFrame();

        IReadOnlyList<DrawRecord> draws = Recorder.DrawsOf(camera);
        // Submeshes are sorted as separate draws, so the opaque ground comes first although it is
        // the second submesh.
        Assert.Equal([(1, "ground"), (0, "water")], draws.Select(d => (d.SubMesh, d.Material!.Name)));
        Assert.All(draws, d => Assert.Equal(new Vector3(3, 0, 7), d.LocalToWorld.MultiplyPoint(Vector3.Zero)));
    }

    [Fact]
    public void Meshes_UploadOnFirstDraw_AndAgainOnlyAfterAChange()
    {
        MakeCamera("cam", Vector3.Zero);
        var mesh = new Mesh { Name = "dynamic", Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        mesh.SetTriangles([0, 1, 2], 0);
        var texture = new Texture2D(2, 2) { Name = "tex" };
        MakeRenderer("r", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")) { MainTexture = texture }, mesh);
        // A second renderer with the same mesh shows that the upload happens once per mesh, not
        // once per renderer.
        MakeRenderer("r2", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")), mesh);

        Host.RunFrame();
        Assert.Equal([mesh], Recorder.MeshUploads);
        Assert.Equal([texture], Recorder.TextureUploads);

        Host.RunFrame();
        Assert.Empty(Recorder.MeshUploads);
        Assert.Empty(Recorder.TextureUploads);

        mesh.Colors = [Color.Red, Color.Red, Color.Red];
        // Setting a pixel alone uploads nothing; the texture waits for Apply, whereas assigning a
        // mesh channel is enough for the next frame to upload it.
        texture.SetPixel(0, 0, Color.Red);
        Host.RunFrame();
        Assert.Equal([mesh], Recorder.MeshUploads);
        Assert.Empty(Recorder.TextureUploads);

        texture.Apply();
        Host.RunFrame();
        Assert.Empty(Recorder.MeshUploads);
        Assert.Equal([texture], Recorder.TextureUploads);
    }

    [Fact]
    public void CameraHooks_RunInOrder_AndImagePassesChainIntoTheTarget()
    {
        Camera camera = MakeCamera("cam", Vector3.Zero);
        var target = new RenderTexture(64, 32, 16);
        camera.TargetTexture = target;
        HookRecorder first = camera.GameObject.AddComponent<HookRecorder>();
        first.Label = "a";
        HookRecorder second = camera.GameObject.AddComponent<HookRecorder>();
        second.Label = "b";
        // The list is static and may still hold calls from another test, which would shift the
        // indices used below.
        HookRecorder.Calls.Clear();
        MakeRenderer("r", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")));

        Host.RunFrame();

        // Each phase runs for both components, in the order they were added, before the next phase
        // begins.
        Assert.Equal(
            ["a.PreCull", "b.PreCull", "a.PreRender", "b.PreRender", "a.PostRender", "b.PostRender", "a.Image", "b.Image"],
            HookRecorder.Calls.Select(c => c.Call));
        (string _, RenderTexture? aSource, RenderTexture? aDest) = HookRecorder.Calls[6];
        (string _, RenderTexture? bSource, RenderTexture? bDest) = HookRecorder.Calls[7];
        Assert.Same(aDest, bSource);
        // With image passes present the camera draws into an intermediate texture of the target's
        // size, not into the target itself.
        Assert.NotSame(target, aSource);
        Assert.Equal((64, 32), (aSource!.Width, aSource.Height));
        Assert.Equal(2, Recorder.Cameras.Single().ImagePasses);
        // Each pass copies once, then the result goes to the camera's target.
        Assert.Equal([aDest, bDest, target], Recorder.Blits.Select(bl => bl.Destination));
        // Read together with the destinations, this gives three copies for two passes: aSource to
        // aDest, that same texture to bDest, then bDest to the target.
        Assert.Equal([aSource, bSource, bDest], Recorder.Blits.Select(bl => bl.Source));

        // Disabling the component takes it out of all four phases, not just the image chain.
        second.Enabled = false;
        HookRecorder.Calls.Clear();
        Host.RunFrame();
        Assert.Equal(["a.PreCull", "a.PreRender", "a.PostRender", "a.Image"], HookRecorder.Calls.Select(c => c.Call));
    }

    [Fact]
    public void FailingHook_IsLogged_AndTheCameraStillDraws()
    {
        Camera camera = MakeCamera("cam", Vector3.Zero);
        camera.GameObject.AddComponent<ThrowingHook>();
        MakeRenderer("r", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")));

        Host.RunFrame();

        // The hook throws ahead of the drawing, so seeing the renderer here means the exception
        // stopped the hook alone and not the whole camera.
        Assert.Equal(["r"], DrawnNames(camera));
        Assert.Contains(Log, l => l.Type == LogType.Exception || l.Message.Contains("hook broke"));
    }

    [Fact]
    public void InstantiatedTemplate_DrawsWithTheTemplatesMeshMaterialAndCameraSettings()
    {
        var material = new Material(Shader.Find("Unlit/Texture")) { Name = "skin" };
        GameObject template = GameObject.CreateTemplate("Unit");
        template.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Cube");
        template.AddComponent<MeshRenderer>().SharedMaterial = material;
        GameObject cameraTemplate = GameObject.CreateTemplate("Eye");
        Camera templateCamera = cameraTemplate.AddComponent<Camera>();
        templateCamera.Orthographic = true;
        templateCamera.OrthographicSize = 7f;
        templateCamera.CullingMask = 1;
        templateCamera.BackgroundColor = Color.Green;

        GameObject unit = EngineObject.Instantiate(template);
        Camera camera = EngineObject.Instantiate(cameraTemplate).GetComponent<Camera>()!;
        Host.RunFrame();

        Assert.Equal((true, 7f, 1, Color.Green), (camera.Orthographic, camera.OrthographicSize, camera.CullingMask, camera.BackgroundColor));
        // Exactly one draw also shows that the template's own renderer stays out of the scene.
        DrawRecord draw = Assert.Single(Recorder.DrawsOf(camera));
        Assert.Same(unit.GetComponent<MeshRenderer>(), draw.Renderer);
        Assert.Same(material, draw.Material);
        Assert.Same(Mesh.GetBuiltin("Cube"), unit.GetComponent<MeshFilter>()!.SharedMesh);
        // Reading Material gives a separately named material instead of the shared one, so this
        // comes after the checks on the shared material.
        Assert.Equal("skin (Instance)", unit.GetComponent<MeshRenderer>()!.Material!.Name);
    }

    [Fact]
    public void SwitchedOffCamera_RendersOnDemand_IntoATemporaryTargetWithATemporaryMask()
    {
        var material = new Material(Shader.Find("Unlit/Texture"));
        Camera below = MakeCamera("below", Vector3.Zero, depth: 0);
        below.Enabled = false;
        // With an empty mask the top camera draws nothing itself and serves only to run the
        // capture hook.
        Camera top = MakeCamera("top", Vector3.Zero, depth: 1, cullingMask: 0);
        CaptureBelow capture = top.GameObject.AddComponent<CaptureBelow>();
        capture.Below = below;
        MakeRenderer("land", Vector3.Zero, material, layer: 0);
        MakeRenderer("water", Vector3.Zero, material, layer: 4);

        Host.RunFrame();

        // The lower camera is switched off, so it appears only because the hook calls Render, and
        // it comes first because that happens before the top camera's own drawing.
        Assert.Equal(["below", "top"], Recorder.Cameras.Select(c => c.Camera.Name));
        Assert.Equal(["land"], DrawnNames(below));
        Assert.Same(capture.Cache, Recorder.Cameras[0].Target);
        // The borrowed target and mask must be back at their earlier values, no texture and all
        // layers, once the frame is over.
        Assert.Null(below.TargetTexture);
        Assert.Equal(-1, below.CullingMask);
    }

    /// <summary>
    /// Renders another camera into its own texture from inside the hook of the camera it sits on.
    /// Below must be assigned before the first frame, because the hook uses it without a null
    /// check.
    /// </summary>
    public sealed class CaptureBelow : Behaviour, ICameraPreRender
    {
        public Camera? Below;
        public RenderTexture? Cache;

        public void OnPreRender()
        {
            // The texture is made on the first call and kept, so later frames draw into the same
            // one.
            Cache ??= new RenderTexture(32, 32, 16);
            Camera below = Below!;
            // Target and mask are changed on the camera itself, so they are saved here and put
            // back after the render; otherwise they would apply to its later renders too.
            RenderTexture? savedTarget = below.TargetTexture;
            int savedMask = below.CullingMask;
            below.TargetTexture = Cache;
            // Clearing bit 4 turns a mask of -1 into -17, every layer except 4, which leaves the
            // water out.
            below.CullingMask &= ~(1 << 4);
            below.Render();
            below.TargetTexture = savedTarget;
            below.CullingMask = savedMask;
        }
    }

    /// <summary>
    /// Logs each hook as its label plus the phase name. One list for all instances is what makes
    /// the order between components visible.
    /// </summary>
    public sealed class HookRecorder : Behaviour, ICameraPreCull, ICameraPreRender, ICameraPostRender, IImageEffect
    {
        /// <summary>
        /// Source and Destination are filled in for image passes only and are null for the other
        /// phases.
        /// </summary>
        public static readonly List<(string Call, RenderTexture? Source, RenderTexture? Destination)> Calls = [];

        public string Label = "";

        public void OnPreCull() => Calls.Add((Label + ".PreCull", null, null));

        public void OnPreRender() => Calls.Add((Label + ".PreRender", null, null));

        public void OnPostRender() => Calls.Add((Label + ".PostRender", null, null));

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls.Add((Label + ".Image", source, destination));
            // The copy hands the picture on, since the next pass reads this destination as its
            // source.
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>
    /// Fails on each call with a message the test can look for in the log.
    /// </summary>
    public sealed class ThrowingHook : Behaviour, ICameraPreRender
    {
        public void OnPreRender() => throw new InvalidOperationException("hook broke");
    }
}
