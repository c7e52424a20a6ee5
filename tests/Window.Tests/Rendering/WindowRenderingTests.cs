/*
 * Draws small scenes in an actual window and checks chosen pixels, object counts and the list of
 * reported problems. Each test creates its own WindowHost, builds a scene, draws through
 * Screenshot, RunFrame or Run, and then asserts; the host is disposed when the test ends. Apart
 * from the frame-limit test, which calls only Run, the tests call Open before they make cameras or
 * draw. Cameras from MakeCamera clear to one known colour, so a pixel that nothing covers can be
 * told from a drawn one. The nested behaviours sit on a camera's object and do their work during
 * the frame, as image passes or as a screen reader.
 */
using Engine;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>Real window, real GL (Mesa under Xvfb): draws small scenes and checks screenshot pixels.</summary>
public sealed class WindowRenderingTests : WindowTestBase
{
    public WindowRenderingTests()
        : base("render-window-")
    {
    }

    [Fact]
    public void LitCube_OnSolidBackground_ShowsBackgroundAtCornerAndLitFaceAtCentre()
    {
        using var host = new WindowHost(new WindowOptions { Title = "lit cube", Width = 160, Height = 120, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -3f), orthographic: false);
        var lightObject = new GameObject("Sun");
        Light light = lightObject.AddComponent<Light>();
        light.Intensity = 0.8f;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);

        var texture = new Texture2D(2, 2) { Name = "orange" };
        // All four texels are equal, so neither filtering nor the cube's texture coordinates can
        // change the colour expected at the centre.
        texture.SetPixels32(Enumerable.Repeat(new Color32(128, 64, 0, 255), 4).ToArray());
        texture.Apply();
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Cube");
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Diffuse")) { MainTexture = texture };

        Texture2D shot = Screenshot(host);

        // The two samples lie two pixels in from opposite corners: in a 160 x 120 shot, (157, 117)
        // mirrors (2, 2). Together they show that the clear covers the whole window and the cube
        // does not fill it.
        AssertNear(clearColor, shot.GetPixel(2, 2));
        AssertNear(clearColor, shot.GetPixel(157, 117));
        // Light travels along +z onto the face turned to the camera: full diffuse (0.8) plus ambient (0.2).
        AssertNear(new Color32(128, 64, 0, 255), shot.GetPixel(80, 60));
        Assert.Empty(Problems);
    }

    [Fact]
    public void MeshOverSixteenBitIndexRange_DrawsEveryVertexWithItsOwnColour()
    {
        using var host = new WindowHost(new WindowOptions { Title = "large mesh", Width = 128, Height = 128, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);

        // 300 x 300 quads = 90,601 vertices filling the ortho view; vertices past index 65,535 are red, the rest green.
        const int cells = 300;
        // A row of 300 quads needs 301 vertices, because neighbouring quads share their edge.
        int side = cells + 1;
        var vertices = new Vector3[side * side];
        var colors = new Color[vertices.Length];
        for (int row = 0; row < side; row++)
        {
            for (int col = 0; col < side; col++)
            {
                int i = row * side + col;
                vertices[i] = new Vector3(col / (float)cells * 2f - 1f, row / (float)cells * 2f - 1f, 0f);
                // 65536 = 217 * 301 + 219, so the colour changes inside vertex row 217. That row
                // is at y = 217 / 300 * 2 - 1, about 0.45, which is near pixel row 93 of 128.
                colors[i] = i >= 65536 ? Color.Red : Color.Green;
            }
        }
        var triangles = new List<int>(cells * cells * 6);
        for (int row = 0; row < cells; row++)
        {
            for (int col = 0; col < cells; col++)
            {
                int b = row * side + col;
                // Both triangles run clockwise as seen from the camera, the same winding as the
                // hand-made meshes in the other tests. The vertex one row up is b + side, not b +
                // cells.
                triangles.AddRange([b, b + side, b + 1, b + 1, b + side, b + side + 1]);
            }
        }
        var mesh = new Mesh { Name = "big grid", Vertices = vertices, Colors = colors };
        mesh.SetTriangles(triangles, 0);
        var grid = new GameObject("Grid");
        grid.AddComponent<MeshFilter>().SharedMesh = mesh;
        grid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default"));

        Texture2D shot = Screenshot(host);

        // Rows 4 and 40 lie below the colour change, rows 120 and 123 above it. If indices were
        // cut to 16 bits, 65536 would wrap to 0, the upper triangles would land on the lower rows,
        // and the red samples would show the background.
        AssertNear(Color.Green, shot.GetPixel(4, 4));
        AssertNear(Color.Green, shot.GetPixel(64, 40));
        AssertNear(Color.Red, shot.GetPixel(123, 123));
        AssertNear(Color.Red, shot.GetPixel(64, 120));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ImagePassAndRenderTexture_ProcessWhatTheCameraDrew()
    {
        using var host = new WindowHost(new WindowOptions { Title = "image pass", Width = 96, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Camera camera = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        camera.GameObject.AddComponent<InvertPass>();
        // The inverting shader does not read depth; asking for the depth texture here makes the
        // camera produce it alongside the image pass in the same frame.
        camera.DepthTextureMode = DepthTextureMode.Depth;
        var quad = new GameObject("Quad");
        // The orthographic view is 2 units high on 64 pixels, so half a unit is 16 pixels: the
        // quad covers the centre and leaves the corner to the background.
        quad.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Red };

        var offscreen = new RenderTexture(32, 32, 24) { Name = "offscreen" };
        Camera second = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        // MakeCamera tags every camera it makes as the main one, so the tag is taken off here to
        // leave a single main camera.
        second.GameObject.Tag = "Untagged";
        second.TargetTexture = offscreen;

        Texture2D shot = Screenshot(host);

        // The pass turns background and quad into their inverses on screen.
        AssertNear(new Color(0.9f, 0.8f, 0.4f, 1f), shot.GetPixel(2, 2));
        AssertNear(new Color(0f, 1f, 1f, 1f), shot.GetPixel(48, 32));
        // The second camera drew into its texture only, without the pass.
        var read = new Texture2D(32, 32);
        // ReadPixels takes its pixels from the active render texture, so the target must be set
        // before the read. Setting it back to null keeps later reads and draws off this texture.
        RenderTexture.Active = offscreen;
        read.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
        RenderTexture.Active = null;
        // Plain clear colour and plain red, not their inverses, prove that the pass on the first
        // camera did not touch this target.
        AssertNear(clearColor, read.GetPixel(1, 1));
        AssertNear(Color.Red, read.GetPixel(16, 16));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ImagePass_OfACameraCoveringPartOfATexture_LandsInThatPartOnly()
    {
        using var host = new WindowHost(new WindowOptions { Title = "partial image pass", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        var target = new RenderTexture(64, 32, 24) { Name = "split" };
        // This camera covers the whole 64 x 32 target and has no pass, so its clear colour is what
        // the left half must still show at the end.
        Camera left = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        left.TargetTexture = target;
        Camera right = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        right.GameObject.Tag = "Untagged";
        right.TargetTexture = target;
        // The higher depth makes this camera draw after the left one, into a target that already
        // holds the left camera's output.
        right.Depth = 1f;
        // The rectangle is in fractions of the target: x from 0.5 with width 0.5 is pixels 32 to
        // 63 of 64.
        right.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        right.GameObject.AddComponent<InvertPass>();

        // Only the drawing matters here. Both cameras render into the texture, so the returned
        // screenshot is ignored and the texture is read instead.
        Screenshot(host);

        var read = new Texture2D(64, 32);
        RenderTexture.Active = target;
        read.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        RenderTexture.Active = null;
        // A pass that wrote over the whole target would invert x = 8 as well. The sample at x = 56
        // lies in the right camera's half, where the inverted clear colour is expected.
        AssertNear(clearColor, read.GetPixel(8, 16));
        AssertNear(new Color(0.9f, 0.8f, 0.4f, 1f), read.GetPixel(56, 16));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ImmediateQuad_CarriesPerCornerVectorsToTheShader()
    {
        using var host = new WindowHost(new WindowOptions { Title = "corner rays", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        // No mesh is needed: the pass draws a quad over the full view, so every sampled corner
        // comes from its own vertices.
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true).GameObject.AddComponent<CornerPass>();

        Texture2D shot = Screenshot(host);

        // Each corner's vector becomes its colour; the quad interpolates between them.
        AssertNear(new Color(0f, 0f, 1f, 1f), shot.GetPixel(0, 0));
        AssertNear(new Color(1f, 0f, 1f, 1f), shot.GetPixel(63, 0));
        AssertNear(new Color(1f, 1f, 1f, 1f), shot.GetPixel(63, 63));
        AssertNear(new Color(0f, 1f, 1f, 1f), shot.GetPixel(0, 63));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ShaderThatFailsToCompile_DrawsMagenta_AndIsReportedOnce()
    {
        using var host = new WindowHost(new WindowOptions { Title = "broken shader", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        // Parse accepts this text although its body is not valid GLSL; the failure appears only
        // when the shader is compiled for drawing.
        Shader broken = Shader.Parse("@shader Test/Broken\n@fragment\n#version 330\nvoid main() { this is not glsl; }\n", "broken", out _)!;
        var quad = new GameObject("Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(broken);

        Texture2D shot = Screenshot(host);

        AssertNear(Color.Magenta, shot.GetPixel(32, 32));
        AssertNear(clearColor, shot.GetPixel(2, 2));
        // The predicate counts just the matching entries, so exactly one engine report is required
        // while the driver's own lines may stand beside it. This is why the list is not expected
        // to be empty here.
        Assert.Single(Problems, p => p.Contains("'Test/Broken' failed to compile"));
        // The driver's own compile errors reach the log too.
        Assert.Contains(Problems, p => p.Contains("raylib:"));
    }

    [Fact]
    public void DestroyedShader_FreesItsGlProgram_AndItsMaterialsDrawMagenta()
    {
        using var host = new WindowHost(new WindowOptions { Title = "shader release", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        Shader green = Shader.Parse("@shader Test/Green\n@fragment\n#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }\n", "green", out _)!;
        var quad = new GameObject("Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(green);
        // This first draw is needed: it compiles the program, so that the handle exists and its
        // release can be observed below.
        AssertNear(Color.Green, Screenshot(host).GetPixel(32, 32));
        Assert.NotNull(green.Passes[0].GpuHandle);

        EngineObject.DestroyImmediate(green);

        // The device no longer holds the compiled program: it was unloaded with the shader.
        Assert.Null(green.Passes[0].GpuHandle);
        // The material still refers to the destroyed shader, and the draw falls back to magenta.
        // Unlike a failed compile, this adds nothing to the reported problems, as the next
        // assertion checks.
        AssertNear(Color.Magenta, Screenshot(host).GetPixel(32, 32));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Run_WithAFrameLimit_RunsAndReportsThatManyFrames_ThenCloses()
    {
        using var host = new WindowHost(new WindowOptions { Title = "frame limit", Width = 32, Height = 32, TargetFrameRate = 0 });

        // There is no call to Open before this: Run is expected to handle the window's whole life,
        // return the number of frames, and leave the host closed.
        int run = host.Run(3);

        Assert.Equal(3, host.FramesRun);
        Assert.Equal(3, run);
        Assert.False(host.IsOpen);
        Assert.Empty(Problems);
    }

    [Fact]
    public void MeshesAndTexturesDroppedWithoutDestroy_AreNotKeptAlive_AndTheirGlObjectsAreFreed()
    {
        using var host = new WindowHost(new WindowOptions { Title = "dropped objects", Width = 32, Height = 32, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        var quad = new GameObject("Quad");
        MeshFilter filter = quad.AddComponent<MeshFilter>();
        MeshRenderer renderer = quad.AddComponent<MeshRenderer>();
        var device = (GlDevice)GpuResources.Device!;
        Assert.True(host.RunFrame());
        // Counted after one frame with an empty filter and renderer, so it holds what the device
        // tracks before any throwaway object exists.
        int baseline = device.TrackedObjectCount;

        // A script rebuilding its mesh and texture every frame and dropping the old ones, as collected garbage.
        var dropped = new List<WeakReference>();
        for (int i = 0; i < 5; i++)
        {
            // Each round replaces the mesh and material of the round before, so that after five
            // rounds ten objects, five meshes and five textures, have been drawn and listed.
            dropped.AddRange(DrawThrowaway(filter, renderer));
            Assert.True(host.RunFrame());
        }
        // The filter and renderer still hold the last throwaway mesh and material. Both references
        // must be replaced, or the final pair would stay reachable and the check would fail
        // without any leak in the device.
        filter.SharedMesh = Mesh.GetBuiltin("Quad");
        renderer.SharedMaterial = null;
        // One more frame, so last frame's records let go of what they listed.
        Assert.True(host.RunFrame());
        // The first collection finds the unreachable objects, the wait lets their finalizers run,
        // and the second collection reclaims what those finalizers were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(dropped, w => Assert.False(w.IsAlive, "the device keeps a dropped mesh or texture alive"));
        // Collecting the managed objects is not taken as enough to free their GL objects; the
        // device gets 61 more frames in which to release them before the count is read.
        for (int frame = 0; frame < 61; frame++)
        {
            Assert.True(host.RunFrame());
        }
        // The built-in quad was assigned after the baseline was taken, and the bound leaves room
        // for one more tracked object. Ten leaked meshes and textures would go far past it.
        Assert.True(device.TrackedObjectCount <= baseline + 1, $"{device.TrackedObjectCount - baseline} GL objects of dropped meshes and textures are still held");
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Must not be inlined. The mesh and texture locals then end with this method's stack frame,
    /// whereas inside the test method they could count as live roots and keep the weak references
    /// alive. Only weak references are returned, for the same reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] DrawThrowaway(MeshFilter filter, MeshRenderer renderer)
    {
        var mesh = new Mesh { Name = "throwaway", Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, -1, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);
        var texture = new Texture2D(8, 8) { Name = "throwaway" };
        texture.Apply();
        filter.SharedMesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { MainTexture = texture };
        return [new WeakReference(mesh), new WeakReference(texture)];
    }

    [Fact]
    public void Resize_UpdatesScreenAndCameras_AndTheSceneStaysCentred()
    {
        using var host = new WindowHost(new WindowOptions { Title = "resize", Width = 120, Height = 120, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Camera camera = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        var quad = new GameObject("Quad");
        quad.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Red };
        Assert.True(host.RunFrame());

        host.Resize(200, 100);
        int frames = 0;
        // The new size may take some frames to arrive, so frames are run until it shows. The limit
        // of 60 keeps a lost resize from hanging the test; the size assertions below then fail
        // instead.
        while (Screen.Width != 200 && frames++ < 60)
        {
            Assert.True(host.RunFrame());
        }

        Assert.Equal((200, 100), (Screen.Width, Screen.Height));
        Assert.Equal((200, 100, 2f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));
        Texture2D shot = Screenshot(host);
        // A viewport left at 120 x 120 would put the quad around (60, 60), and this pixel would
        // show the background.
        AssertNear(Color.Red, shot.GetPixel(100, 50));
        // The view is 2 units high on 100 pixels, so the 0.2 unit quad is 10 pixels wide, from x =
        // 95 to 105. Pixel 85 is just outside it.
        AssertNear(clearColor, shot.GetPixel(100 - 15, 50));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ChangedMesh_IsDrawnWithItsNewData()
    {
        using var host = new WindowHost(new WindowOptions { Title = "mesh edits", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        var mesh = new Mesh { Name = "edited" };
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0)]);
        mesh.Colors = [Color.Green, Color.Green, Color.Green, Color.Green];
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        var go = new GameObject("Edited");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default"));

        AssertNear(Color.Green, Screenshot(host).GetPixel(32, 32));

        // The mesh has already been drawn, so this only shows if the changed colours reach the GPU
        // copy again.
        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        AssertNear(Color.Red, Screenshot(host).GetPixel(32, 32));

        // Fewer vertices: only the lower-left half stays covered.
        mesh.Clear();
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        Texture2D shot = Screenshot(host);
        // Clear also dropped the colours and none were set again, so the triangle draws white. Its
        // long edge runs where x + y = 64: (10, 10) is inside and (54, 54) is outside.
        AssertNear(Color.White, shot.GetPixel(10, 10));
        AssertNear(clearColor, shot.GetPixel(54, 54));
        Assert.Empty(Problems);
    }

    [Fact]
    public void TexturesSampleFromTheBottomLeft_AndGlobalTexturesBindBesideMaterialOnes()
    {
        using var host = new WindowHost(new WindowOptions { Title = "textures", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        // Point filtering keeps the four texels as hard quadrants; blending between them would
        // spoil the exact colours sampled below.
        var quadrants = new Texture2D(2, 2) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // Texels go row by row from the bottom: red at bottom left, green at bottom right, blue at
        // top left, white at top right.
        quadrants.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        quadrants.Apply();
        var tint = new Texture2D(1, 1);
        // Halving only blue marks where the tint was applied: blue 255 becomes 128, white becomes
        // (255, 255, 128), and red and green stay as they are.
        tint.SetPixel(0, 0, new Color(1f, 1f, 0.5f, 1f));
        tint.Apply();
        // Set on the shader class and not on the material, so the draw has to bind two textures
        // from different sources to separate samplers.
        Shader.SetGlobalTexture("_GlobalTint", tint);
        Shader shader = Shader.Parse("""
            @shader Test/Tinted
            @fragment
            #version 330
            in vec2 uv;
            out vec4 finalColor;
            uniform sampler2D _MainTex;
            uniform sampler2D _GlobalTint;
            void main() { finalColor = texture(_MainTex, uv) * texture(_GlobalTint, uv); }
            """, "tinted", out _)!;
        var quad = new GameObject("Quad");
        quad.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { MainTexture = quadrants };

        Texture2D shot = Screenshot(host);

        AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel(10, 10));
        AssertNear(new Color32(0, 255, 0, 255), shot.GetPixel(54, 10));
        AssertNear(new Color32(0, 0, 128, 255), shot.GetPixel(10, 54));
        AssertNear(new Color32(255, 255, 128, 255), shot.GetPixel(54, 54));
        Assert.Empty(Problems);
    }

    [Fact]
    public void DepthTexture_IsSampledByImagePasses()
    {
        using var host = new WindowHost(new WindowOptions { Title = "depth", Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Camera camera = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        // With near at 1 and far at 9, the quad at distance 5 gets depth (5 - 1) / (9 - 1) = 0.5.
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 9f;
        camera.DepthTextureMode = DepthTextureMode.Depth;
        camera.GameObject.AddComponent<DepthPass>();
        var quad = new GameObject("Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        // The colour is left unset because the pass replaces the image with depth, so only the
        // quad's position matters.
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));

        Texture2D shot = Screenshot(host);

        // Orthographic depth is linear: the quad 5 units out sits halfway between near (1) and far (9).
        AssertNear(new Color(0.5f, 0.5f, 0.5f, 1f), shot.GetPixel(32, 32));
        // Nothing is drawn at this pixel, so it keeps the cleared depth of 1, the far plane, which
        // the pass shows as white.
        AssertNear(Color.White, shot.GetPixel(2, 2));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ScreenRead_AtTheEndOfTheFrame_SeesWhatTheCamerasDrew()
    {
        using var host = new WindowHost(new WindowOptions { Title = "capture", Width = 64, Height = 48, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Camera camera = MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true);
        // A second camera drawing into a texture last must not be what the screen read returns.
        Camera offscreen = new GameObject("Offscreen").AddComponent<Camera>();
        // Depth 10 puts this camera after the main one, so its red 16 x 16 target is the last
        // thing drawn before the screen is read.
        offscreen.Depth = 10;
        offscreen.TargetTexture = new RenderTexture(16, 16, 16);
        offscreen.ClearFlags = CameraClearFlags.SolidColor;
        offscreen.BackgroundColor = Color.Red;
        Capture capture = camera.GameObject.AddComponent<Capture>();

        int frames = 0;
        // Shot stays null until the capture task has finished. The limit of 10 frames turns a
        // capture that never happens into a failed assertion instead of an endless loop.
        while (capture.Shot == null && frames++ < 10)
        {
            Assert.True(host.RunFrame());
        }

        Assert.NotNull(capture.Shot);
        Assert.Equal((64, 48), (capture.Shot!.Width, capture.Shot.Height));
        AssertNear(clearColor, capture.Shot.GetPixel(0, 0));
        AssertNear(clearColor, capture.Shot.GetPixel(63, 47));
        Assert.Empty(Problems);
    }

    [Fact]
    public void EveryBuiltinShader_CompilesAndDraws()
    {
        using var host = new WindowHost(new WindowOptions { Title = "built-in shaders", Width = 128, Height = 32, TargetFrameRate = 0 });
        Assert.True(host.Open());
        // Half the usual size makes the view 1 unit high, and at 128 x 32 that is 4 units wide, or
        // 32 pixels per unit.
        MakeCamera(new Vector3(0f, 0f, -5f), orthographic: true).OrthographicSize = 0.5f;
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Intensity = 1f;
        IReadOnlyList<string> names = BuiltinShaders.Names;
        for (int i = 0; i < names.Count; i++)
        {
            var quad = new GameObject(names[i]);
            // Spreads the quads evenly from x = -2 to 2. With eight names, the first would be
            // centred at 0.5 / 8 * 4 - 2 = -1.75, which is pixel 8. The sampling loop below uses
            // the same fraction times 128, so the two must change together.
            quad.Transform.Position = new Vector3((i + 0.5f) / names.Count * 4f - 2f, 0f, 0f);
            quad.Transform.LocalScale = new Vector3(0.4f, 0.8f, 1f);
            quad.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(names[i])) { Color = Color.White, MainTexture = Texture2D.WhiteTexture };
        }

        Texture2D shot = Screenshot(host);

        // Checked before the pixels, so a shader that fails to compile is shown by its own message
        // and not just by a wrong colour.
        Assert.Empty(Problems);
        for (int i = 0; i < names.Count; i++)
        {
            // White colour, white texture and a full-strength light should give nearly white for
            // each shader. The fallback magenta has no green, so it fails the limit of 200.
            Color32 c = shot.GetPixel((int)((i + 0.5f) / names.Count * 128f), 16);
            Assert.True(c.r > 200 && c.g > 200 && c.b > 200, $"{names[i]} drew {c}");
        }
    }

    /// <summary>
    /// Makes a camera that clears to the shared background colour and is tagged as the main one; a
    /// test that adds a second camera removes the tag from it. The camera is not turned, so it
    /// looks along +z and needs a negative z to see objects at the origin.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, bool orthographic)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = position;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clearColor;
        camera.Orthographic = orthographic;
        // Half the view height, so the orthographic view runs from -1 to 1 vertically. The pixel
        // positions in the tests rest on this value; it has no effect on a perspective camera.
        camera.OrthographicSize = 1f;
        return camera;
    }



    /// <summary>
    /// Replaces the camera's image with its inverse, which makes it visible exactly where a pass
    /// has run: a background of (0.1, 0.2, 0.6) turns into (0.9, 0.8, 0.4).
    /// </summary>
    public sealed class InvertPass : Behaviour, IImageEffect
    {
        private const string Source = """
            @shader Test/Invert
            @ztest off
            @zwrite off
            @cull off
            @fragment
            #version 330
            in vec2 uv;
            out vec4 finalColor;
            uniform sampler2D _MainTex;
            void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(1.0 - c.rgb, 1.0); }
            """;

        private Material? material;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // Parsed on the first call and kept, so later frames reuse the same material and
            // compiled program.
            material ??= new Material(Shader.Parse(Source, "invert", out _));
            Graphics.Blit(source, destination, material, 0);
        }
    }

    /// <summary>
    /// Shows the camera's depth as grey. The shader never reads the source image; it needs the
    /// camera's DepthTextureMode set to Depth so that _CameraDepthTexture is filled.
    /// </summary>
    public sealed class DepthPass : Behaviour, IImageEffect
    {
        private const string Source = """
            @shader Test/Depth
            @ztest off
            @zwrite off
            @fragment
            #version 330
            in vec2 uv;
            out vec4 finalColor;
            uniform sampler2D _CameraDepthTexture;
            void main() { float d = texture(_CameraDepthTexture, uv).r; finalColor = vec4(d, d, d, 1.0); }
            """;

        private Material? material;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            material ??= new Material(Shader.Parse(Source, "depth", out _));
            Graphics.Blit(source, destination, material, 0);
        }
    }

    /// <summary>Reads the screen once, at the end of the frame it starts in.</summary>
    public sealed class Capture : Behaviour
    {
        /// <summary>The screen, once read.</summary>
        public Texture2D? Shot;

        protected override void Start() => StartTask(Take());

        private System.Collections.IEnumerator Take()
        {
            // Resumes only after the cameras have drawn; reading straight from Start would come
            // before this frame's picture exists.
            yield return new WaitForEndOfFrame();
            var shot = new Texture2D(Screen.Width, Screen.Height);
            shot.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
            shot.Apply();
            // Published last, so whoever sees a non-null Shot also sees a completely read texture.
            Shot = shot;
        }
    }

    /// <summary>
    /// Draws a full-view quad with immediate-mode calls and a different vector at each corner. The
    /// vertex stage passes that vector on and the fragment stage writes it out as the colour; the
    /// source image is ignored.
    /// </summary>
    public sealed class CornerPass : Behaviour, IImageEffect
    {
        private const string Source = """
            @shader Test/Corners
            @ztest off
            @zwrite off
            @vertex
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            out vec3 ray;
            void main() { ray = vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            @fragment
            #version 330
            in vec3 ray;
            out vec4 finalColor;
            void main() { finalColor = vec4(ray, 1.0); }
            """;

        private Material? material;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            material ??= new Material(Shader.Parse(Source, "corners", out _));
            // Immediate drawing goes to the active target, so the pass must select its destination
            // itself; the other passes leave that to Blit.
            RenderTexture.Active = destination;
            GL.PushMatrix();
            // Maps the view to the range 0 to 1, so the corners below reach the edges of the
            // target. The push and pop around it restore the matrices for whatever draws next.
            GL.LoadOrtho();
            // The pass must be bound before the vertices are sent, since they are drawn with
            // whichever shader is current.
            Assert.True(material.SetPass(0));
            GL.Begin(GL.Quads);
            // Coordinate set 1 reaches the shader as vertexNormal. It applies to the vertex that
            // follows, so each call must come before its Vertex3.
            GL.MultiTexCoord(1, new Vector3(0, 0, 1));
            GL.Vertex3(0, 0, 0);
            GL.MultiTexCoord(1, new Vector3(1, 0, 1));
            GL.Vertex3(1, 0, 0);
            GL.MultiTexCoord(1, new Vector3(1, 1, 1));
            GL.Vertex3(1, 1, 0);
            GL.MultiTexCoord(1, new Vector3(0, 1, 1));
            GL.Vertex3(0, 1, 0);
            GL.End();
            GL.PopMatrix();
        }
    }
}
