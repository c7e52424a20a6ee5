namespace Engine.Rendering;

/// <summary>
/// Runs the cameras each frame: picks each camera's renderers, orders the draws (render queue, sorting order,
/// then back to front for transparent queues), uploads changed meshes and textures, calls the
/// camera hooks and image passes, and hands the draws to the device (none when headless).
/// </summary>
internal sealed class RenderPipeline
{
    /// <summary>
    /// Most cameras rendered in one frame (lowest depth first); a scene or script enabling more (thousands of cloned
    /// cameras, each drawing every renderer) would stall the frame for seconds, so the rest are skipped with a warning.
    /// </summary>
    public const int MaxCamerasPerFrame = 64;

    private static RenderPipeline? current;
    private Material? copyMaterial;

    private RenderPipeline(IRenderDevice? device)
    {
        Device = device;
    }

    /// <summary>The installed pipeline; a headless one when no host installed any.</summary>
    public static RenderPipeline Current => current ??= new RenderPipeline(null);

    /// <summary>The device drawing, or null headless.</summary>
    public IRenderDevice? Device { get; }

    /// <summary>Receives what is drawn; always present.</summary>
    public RenderRecorder Recorder { get; } = new();

    /// <summary>The fixed full-target quad (0..1 in x and y) blits draw.</summary>
    internal Mesh BlitQuad { get; } = MakeBlitQuad();

    /// <summary>Frame values of the camera being drawn, for blits and GL-style drawing inside hooks.</summary>
    internal FrameUniforms CurrentFrame { get; private set; }

    /// <summary>Replaces the pipeline (a host starting); returns the new one.</summary>
    public static RenderPipeline Install(IRenderDevice? device)
    {
        current = new RenderPipeline(device);
        GpuResources.Device = device;
        return current;
    }

    /// <summary>Renders every enabled camera once, lowest depth first.</summary>
    public void RenderFrame()
    {
        Recorder.BeginFrame();
        RenderTexture.TrimPool();
        // Every frame, camera or not: a frame without one would keep every renderer marked since on the index's
        // list, destroyed ones included, for as long as no camera draws.
        CullingIndex.Flush();
        List<Camera> cameras = ListPool<Camera>.Rent();
        try
        {
            Camera.CamerasInDrawOrder(cameras);
            if (cameras.Count > MaxCamerasPerFrame)
            {
                EngineLog.Warning($"[render] {cameras.Count} cameras are enabled; only the {MaxCamerasPerFrame} of lowest depth render this frame.");
                cameras.RemoveRange(MaxCamerasPerFrame, cameras.Count - MaxCamerasPerFrame);
            }
            foreach (Camera camera in cameras)
            {
                if (camera && camera.IsActiveAndEnabled)
                {
                    RenderCamera(camera);
                }
            }
        }
        finally
        {
            ListPool<Camera>.Return(cameras);
        }
    }

    /// <summary>Renders one camera into its target; errors in hooks are logged and the frame goes on.</summary>
    public void RenderCamera(Camera camera)
    {
        Camera? previous = Camera.Current;
        Camera.Current = camera;
        RenderTexture? scratch = null;
        bool scratchHandedOn = false;
        List<IImageEffect> effects = ListPool<IImageEffect>.Rent();
        DrawList draws = DrawList.Rent();
        try
        {
            Hooks<ICameraPreCull>(camera, static h => h.OnPreCull());
            CameraFrustum frustum = CameraFrustum.Of(camera);
            draws.Collect(camera, frustum);
            Hooks<ICameraPreRender>(camera, static h => h.OnPreRender());

            ComponentsOf(camera, effects);
            for (int i = effects.Count - 1; i >= 0; i--)
            {
                if (effects[i] is Behaviour b && !b.IsActiveAndEnabled)
                {
                    effects.RemoveAt(i);
                }
            }
            bool wantsDepth = camera.DepthTextureMode != DepthTextureMode.None;
            Rect pixelRect = camera.PixelRect;
            int w = Math.Max(1, (int)MathF.Round(pixelRect.width));
            int h = Math.Max(1, (int)MathF.Round(pixelRect.height));
            if (effects.Count > 0 || wantsDepth)
            {
                scratch = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.Default, wantsDepth);
            }

            FrameUniforms frame = FrameFor(camera, scratch != null ? w : camera.TargetSize.Width, scratch != null ? h : camera.TargetSize.Height, wantsDepth ? scratch : null);
            CurrentFrame = frame;
            Device?.BeginTarget(scratch ?? camera.TargetTexture, scratch != null ? new Rect(0, 0, w, h) : pixelRect, camera.ClearFlags, camera.BackgroundColor);
            // The clip rectangles of renderers are in the camera's pixels; an image pass target starts at its own origin.
            Vector2 clipOffset = scratch != null ? new Vector2(-pixelRect.x, -pixelRect.y) : Vector2.Zero;
            List<DrawRecord>? records = Recorder.IsRecording ? new List<DrawRecord>(draws.Count) : null;
            for (int d = 0; d < draws.Count; d++)
            {
                ref DrawList.Item item = ref draws.InOrder(d);
                Shader shader = item.Material?.EffectiveShader ?? Shader.Placeholder;
                EnsureUploaded(item.Mesh);
                if (item.Material != null)
                {
                    EnsureTexturesUploaded(item.Material);
                }
                Matrix4x4 model = item.Renderer.DrawMatrix;
                Rect? clip = item.Renderer.ClipRect is Rect c ? new Rect(c.x + clipOffset.x, c.y + clipOffset.y, c.width, c.height) : null;
                if (Device != null)
                {
                    for (int pass = 0; pass < shader.Passes.Count; pass++)
                    {
                        Device.Draw(item.Mesh, item.SubMesh, item.Material, shader, pass, model, frame, clip);
                    }
                }
                records?.Add(new DrawRecord(item.Renderer, item.SubMesh, item.Material, shader, item.Queue, model) { ClipRect = item.Renderer.ClipRect });
            }
            if (records != null)
            {
                Recorder.AddCamera(new CameraRecord(camera, camera.TargetTexture, effects.Count, records));
            }
            Hooks<ICameraPostRender>(camera, static hk => hk.OnPostRender());

            if (scratch != null)
            {
                scratchHandedOn = true;
                RunImageEffects(camera, effects, scratch, pixelRect, frame);
            }
            camera.RenderFailure = null;
        }
        catch (Exception ex)
        {
            // A camera that fails every frame would fill the log with the same line sixty times a second.
            if (camera.RenderFailure != ex.Message)
            {
                camera.RenderFailure = ex.Message;
                EngineLog.Warning($"[render] Camera '{camera.Name}' failed to render: {ex.Message}. Skipping it until it renders again.");
            }
        }
        finally
        {
            // A camera that fails every frame must not take a new render texture every frame.
            if (!scratchHandedOn)
            {
                RenderTexture.ReleaseTemporary(scratch);
            }
            DrawList.Return(draws);
            ListPool<IImageEffect>.Return(effects);
            Camera.Current = previous;
        }
    }

    /// <summary>
    /// Draws the blit quad into <paramref name="destination"/> (null = screen) over <paramref name="targetRect"/>
    /// (null = the whole target) with a material pass; the material's "_MainTex" is the source.
    /// </summary>
    internal void Blit(Texture? source, RenderTexture? destination, Rect? targetRect, Material material, int pass)
    {
        Material drawn = material;
        if (source != null)
        {
            drawn.SetTexture("_MainTex", source);
            if (source is Texture2D t2)
            {
                EnsureTexture(t2);
            }
        }
        Shader shader = drawn.EffectiveShader;
        Rect rect = targetRect ?? (destination != null ? new Rect(0, 0, destination.Width, destination.Height) : new Rect(0, 0, Screen.Width, Screen.Height));
        Device?.BeginTarget(destination, rect, CameraClearFlags.Nothing, default);
        FrameUniforms frame = CurrentFrame with
        {
            View = Matrix4x4.Identity,
            Projection = Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f),
            TargetWidth = (int)rect.width,
            TargetHeight = (int)rect.height,
        };
        EnsureUploaded(BlitQuad);
        int first = pass < 0 ? 0 : Math.Min(pass, shader.Passes.Count - 1);
        int last = pass < 0 ? shader.Passes.Count - 1 : first;
        for (int p = first; p <= last; p++)
        {
            Device?.Draw(BlitQuad, 0, drawn, shader, p, Matrix4x4.Identity, frame, null);
            if (Recorder.IsRecording)
            {
                Recorder.AddBlit(new BlitRecord(source, destination, drawn, p));
            }
        }
        destination?.MarkCreated();
    }

    /// <summary>Draws a mesh once now (GL-style immediate drawing) into the active render texture or the screen.</summary>
    internal void DrawNow(Mesh mesh, Material material, int pass, Matrix4x4 model, FrameUniforms frame)
    {
        EnsureUploaded(mesh);
        EnsureTexturesUploaded(material);
        Shader shader = material.EffectiveShader;
        RenderTexture? target = RenderTexture.Active;
        Rect rect = target != null ? new Rect(0, 0, target.Width, target.Height) : new Rect(0, 0, Screen.Width, Screen.Height);
        Device?.BeginTarget(target, rect, CameraClearFlags.Nothing, default);
        int used = Math.Clamp(pass, 0, shader.Passes.Count - 1);
        Device?.Draw(mesh, 0, material, shader, used, model, frame, null);
        if (Recorder.IsRecording)
        {
            Recorder.AddBlit(new BlitRecord(null, target, material, used));
        }
    }

    /// <summary>Uploads the mesh when its data changed since the last upload (or it never was).</summary>
    internal void EnsureUploaded(Mesh mesh)
    {
        if (mesh.UploadedVersion == mesh.Version)
        {
            return;
        }
        Device?.UploadMesh(mesh);
        mesh.UploadedVersion = mesh.Version;
        Recorder.AddUpload(mesh);
    }

    private void EnsureTexturesUploaded(Material material)
    {
        foreach (Texture? texture in material.TextureTable.Values)
        {
            if (texture is Texture2D t2 && t2)
            {
                EnsureTexture(t2);
            }
        }
    }

    private void EnsureTexture(Texture2D texture)
    {
        if (texture.UploadedVersion == texture.PixelsVersion)
        {
            return;
        }
        Device?.UploadTexture(texture);
        if (Device == null && texture.IsGpuOnly)
        {
            // Nothing to send headless; the blocks a window would have sent are let go.
            texture.StreamUploaded();
        }
        texture.UploadedVersion = texture.PixelsVersion;
        Recorder.AddUpload(texture);
    }

    private void RunImageEffects(Camera camera, List<IImageEffect> effects, RenderTexture scratch, Rect pixelRect, FrameUniforms frame)
    {
        RenderTexture source = scratch;
        var toRelease = new List<RenderTexture> { scratch };
        try
        {
            foreach (IImageEffect effect in effects)
            {
                RenderTexture destination = RenderTexture.GetTemporary(source.Width, source.Height, 0);
                toRelease.Add(destination);
                CurrentFrame = frame;
                try
                {
                    effect.OnRenderImage(source, destination);
                }
                catch (Exception ex)
                {
                    EngineLog.Warning($"[render] Image pass '{effect.GetType().Name}' on camera '{camera.Name}' failed: {ex.Message}. Passing its input through.");
                    Blit(source, destination, null, CopyMaterial, 0);
                }
                source = destination;
            }
            // The result goes back into the camera's own part of its target, screen or texture alike.
            Blit(source, camera.TargetTexture, pixelRect, CopyMaterial, 0);
        }
        finally
        {
            foreach (RenderTexture texture in toRelease)
            {
                RenderTexture.ReleaseTemporary(texture);
            }
        }
    }

    private Material CopyMaterial => copyMaterial ??= new Material(Shader.Find("Hidden/BlitCopy")) { Name = "BlitCopy" };

    private FrameUniforms FrameFor(Camera camera, int width, int height, RenderTexture? depth)
    {
        Light? light = Light.MainDirectional;
        Vector4 lightDir = default;
        Color lightColor = Color.Black;
        if (light != null)
        {
            Vector3 towards = -light.Transform.Forward;
            lightDir = new Vector4(towards.x, towards.y, towards.z, 1f);
            lightColor = light.Color * light.Intensity;
        }
        return new FrameUniforms(
            camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position,
            lightDir, lightColor, RenderSettings.AmbientLight, Time.ScaledTime,
            width, height, camera.NearClipPlane, camera.FarClipPlane, depth);
    }

    private static void Hooks<T>(Camera camera, Action<T> call)
        where T : class
    {
        // A copy: hooks may add or remove components, and may render other cameras (which rent their own list).
        List<T> hooks = ListPool<T>.Rent();
        try
        {
            ComponentsOf(camera, hooks);
            foreach (T hook in hooks)
            {
                if (hook is Behaviour b && !b.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    call(hook);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, hook as EngineObject);
                }
            }
        }
        finally
        {
            ListPool<T>.Return(hooks);
        }
    }

    private static void ComponentsOf<T>(Camera camera, List<T> into)
        where T : class
    {
        into.Clear();
        foreach (Component component in camera.GameObject.components)
        {
            if (component is T match)
            {
                into.Add(match);
            }
        }
    }

    private static Mesh MakeBlitQuad()
    {
        var quad = new Mesh { Name = "BlitQuad" };
        quad.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)]);
        quad.Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)];
        quad.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return quad;
    }
}
