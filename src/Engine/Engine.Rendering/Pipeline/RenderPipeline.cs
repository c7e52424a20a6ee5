namespace Engine.Rendering;

/// <summary>
/// Runs the cameras each frame: picks each camera's renderers, orders the draws (render queue, sorting order,
/// then back to front for transparent queues), uploads changed meshes and textures, calls the
/// camera hooks and image passes, and hands the draws to the device (none when headless).
/// </summary>
internal sealed class RenderPipeline
{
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
        ParticleSystem.StepAll(Time.DeltaTime);
        foreach (Camera camera in Camera.CamerasInDrawOrder())
        {
            if (camera && camera.IsActiveAndEnabled)
            {
                RenderCamera(camera);
            }
        }
    }

    /// <summary>Renders one camera into its target; errors in hooks are logged and the frame goes on.</summary>
    public void RenderCamera(Camera camera)
    {
        Camera? previous = Camera.Current;
        Camera.Current = camera;
        RenderTexture? scratch = null;
        bool scratchHandedOn = false;
        try
        {
            Hooks<ICameraPreCull>(camera, h => h.OnPreCull());
            List<DrawItem> draws = Collect(camera);
            Hooks<ICameraPreRender>(camera, h => h.OnPreRender());

            List<IImageEffect> effects = camera.GetComponents<IImageEffect>()
                .Where(e => e is not Behaviour b || b.IsActiveAndEnabled).ToList();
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
            var records = new List<DrawRecord>(draws.Count);
            foreach (DrawItem item in draws)
            {
                Shader shader = item.Material?.EffectiveShader ?? Shader.Placeholder;
                EnsureUploaded(item.Mesh);
                if (item.Material != null)
                {
                    EnsureTexturesUploaded(item.Material);
                }
                Matrix4x4 model = item.Renderer.DrawMatrix;
                for (int pass = 0; pass < shader.Passes.Count; pass++)
                {
                    Device?.Draw(item.Mesh, item.SubMesh, item.Material, shader, pass, model, frame);
                }
                records.Add(new DrawRecord(item.Renderer, item.SubMesh, item.Material, shader, item.Queue, model));
            }
            Recorder.AddCamera(new CameraRecord(camera, camera.TargetTexture, effects.Count, records));
            Hooks<ICameraPostRender>(camera, hk => hk.OnPostRender());

            if (scratch != null)
            {
                scratchHandedOn = true;
                RunImageEffects(camera, effects, scratch, pixelRect, frame);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"[render] Camera '{camera.Name}' failed to render: {ex.Message}. Skipping it this frame.");
        }
        finally
        {
            // A camera that fails every frame must not take a new render texture every frame.
            if (!scratchHandedOn)
            {
                RenderTexture.ReleaseTemporary(scratch);
            }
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
            Device?.Draw(BlitQuad, 0, drawn, shader, p, Matrix4x4.Identity, frame);
            Recorder.AddBlit(new BlitRecord(source, destination, drawn, p));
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
        Device?.Draw(mesh, 0, material, shader, used, model, frame);
        Recorder.AddBlit(new BlitRecord(null, target, material, used));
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
        foreach (Texture? texture in material.Textures.Values)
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

    private List<DrawItem> Collect(Camera camera)
    {
        var items = new List<DrawItem>();
        Vector3 eye = camera.Transform.Position;
        int sequence = 0;
        foreach (Renderer renderer in Renderer.Registered)
        {
            if (!renderer.IsVisibleToCameras || (camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0)
            {
                continue;
            }
            renderer.PrepareFor(camera);
            Mesh? mesh = renderer.DrawnMesh;
            Material?[] materials = renderer.RawMaterials;
            if (mesh == null || materials.Length == 0)
            {
                continue;
            }
            float distance = -1f;
            for (int i = 0; i < materials.Length; i++)
            {
                // More materials than submeshes draw the last submesh again, as layered passes.
                int subMesh = Math.Min(i, mesh.SubMeshCount - 1);
                Material? material = materials[i] is Material m && m ? m : null;
                int queue = material?.RenderQueue ?? RenderQueue.Geometry;
                if (queue > RenderQueue.GeometryLast && distance < 0f)
                {
                    distance = (renderer.Bounds.center - eye).SqrMagnitude;
                }
                items.Add(new DrawItem(renderer, mesh, subMesh, material, queue, queue > RenderQueue.GeometryLast ? distance : 0f, sequence++));
            }
        }
        // Stable: equal keys keep creation order, so batches and sprites layer predictably.
        return items.OrderBy(i => i.Queue).ThenBy(i => i.Renderer.SortingOrder).ThenByDescending(i => i.Distance).ThenBy(i => i.Sequence).ToList();
    }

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
        foreach (T hook in camera.GetComponents<T>())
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

    private static Mesh MakeBlitQuad()
    {
        var quad = new Mesh { Name = "BlitQuad" };
        quad.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)]);
        quad.Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)];
        quad.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return quad;
    }

    private readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material? Material, int Queue, float Distance, int Sequence);
}
