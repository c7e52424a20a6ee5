using System.Text.RegularExpressions;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// The device of a Raylib window: owns every GL object made for meshes, textures, render textures and
/// shader passes, frees those of objects destroyed or dropped and collected, and frees the rest when the
/// window closes. GL only through rlgl; main thread only.
/// </summary>
internal sealed unsafe partial class GlDevice : IRenderDevice
{
    private const int GlFloat = 0x1406;
    private const int AttribPosition = 0;
    private const int AttribTexCoord = 1;
    private const int AttribNormal = 2;
    private const int AttribColor = 3;
    private const int AttribTexCoord2 = 5;
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;

    // Frames between looks for GPU objects whose engine object was dropped without being destroyed.
    private const int SweepInterval = 60;

    // Each GL object by its handle, with a weak link to the mesh or texture it was made for: the device must
    // not be what keeps a dropped mesh or texture alive, and the sweep frees the GL side of collected ones.
    private readonly Dictionary<object, WeakReference<EngineObject>> owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<ShaderPass> passes = [];
    private readonly HashSet<ShaderPass> reportedFailures = [];
    private RenderTexture? boundTarget;
    private bool targetBound;
    private int framesSinceSweep;
    private byte[] pixelScratch = [];

    // What the last draw left bound. A run of draws with one pass and material under one camera binds
    // program, textures and material values once and then sets only each draw's matrices.
    private GpuProgram? boundProgram;
    private Material? boundMaterial;
    private int boundUnits;
    private uint boundVao;
    private Mesh? defaultsMesh;
    private Matrix4x4 boundViewProjection;

    // Fixed-function state as last set here; unknown after anything else may have touched GL.
    private bool stateKnown;
    private BlendMode appliedBlend;
    private (int Src, int Dst) appliedFactors;
    private bool appliedZTest, appliedZWrite;
    private CullMode appliedCull;
    private Rect? appliedClip;
    private Rect viewport;

    /// <summary>Frees every GL object this device made and forgets upload state, so a later window uploads afresh.</summary>
    public void ReleaseAll()
    {
        foreach ((object handle, WeakReference<EngineObject> owner) in owners.ToList())
        {
            if (owner.TryGetTarget(out EngineObject? obj))
            {
                Release(obj);
            }
            else
            {
                UnloadHandle(handle);
            }
        }
        owners.Clear();
        foreach (ShaderPass pass in passes)
        {
            (pass.GpuHandle as GpuProgram)?.Unload();
            pass.GpuHandle = null;
            pass.Failed = false;
        }
        passes.Clear();
    }

    public void UploadTexture(Texture2D texture)
    {
        // Loading a texture rebinds the active unit.
        EndRun();
        if (texture.IsGpuOnly)
        {
            UploadGpuOnly(texture);
            return;
        }
        var gpu = texture.GpuHandle as GpuTexture;
        bool single = texture.IsSingleChannel;
        PixelFormat format = single ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        if (gpu != null && gpu.Width == texture.Width && gpu.Height == texture.Height && gpu.SingleChannel == single)
        {
            // Same size and layout: send only the part that changed since the last upload.
            Texture2D.PixelBox box = texture.UploadBox;
            if (!box.IsEmpty)
            {
                ReadOnlySpan<byte> data = PixelData(texture, box, single);
                fixed (byte* p = data)
                {
                    Rlgl.UpdateTexture(gpu.Id, box.X0, box.Y0, box.Width, box.Height, format, p);
                }
            }
        }
        else
        {
            if (gpu != null)
            {
                Untrack(gpu);
                Rlgl.UnloadTexture(gpu.Id);
            }
            ReadOnlySpan<byte> data = PixelData(texture, Texture2D.PixelBox.Whole(texture.Width, texture.Height), single);
            uint id;
            fixed (byte* p = data)
            {
                id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
            }
            if (single)
            {
                TextureSwizzle.AlphaOnly(id);
            }
            gpu = new GpuTexture(id, texture.Width, texture.Height, single);
            texture.GpuHandle = gpu;
        }
        texture.Uploaded();
        gpu.SamplerVersion = -1;
        Track(gpu, texture);
    }

    /// <summary>Makes (zeroed) or zeroes a GPU-only page as asked, then sends each pending block as a sub-rectangle.</summary>
    private void UploadGpuOnly(Texture2D texture)
    {
        var gpu = texture.GpuHandle as GpuTexture;
        bool fresh = gpu == null || gpu.Width != texture.Width || gpu.Height != texture.Height;
        if (fresh || texture.PendingClear)
        {
            // Zeroes from unmanaged memory: a page's worth of managed bytes is what GPU-only textures avoid.
            byte* zero = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)((long)texture.Width * texture.Height));
            try
            {
                if (fresh)
                {
                    if (gpu != null)
                    {
                        Untrack(gpu);
                        Rlgl.UnloadTexture(gpu.Id);
                    }
                    uint id = Rlgl.LoadTexture(zero, texture.Width, texture.Height, PixelFormat.UncompressedGrayscale, 1);
                    TextureSwizzle.AlphaOnly(id);
                    gpu = new GpuTexture(id, texture.Width, texture.Height, true);
                    texture.GpuHandle = gpu;
                    Track(gpu, texture);
                }
                else
                {
                    Rlgl.UpdateTexture(gpu!.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedGrayscale, zero);
                }
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(zero);
            }
        }
        ReadOnlySpan<byte> bytes = texture.PendingBytes;
        IReadOnlyList<Texture2D.StreamBlock> blocks = texture.PendingBlocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            Texture2D.StreamBlock b = blocks[i];
            fixed (byte* p = bytes.Slice(b.Offset, b.Width * b.Height))
            {
                Rlgl.UpdateTexture(gpu!.Id, b.X, b.Y, b.Width, b.Height, PixelFormat.UncompressedGrayscale, p);
            }
        }
        texture.StreamUploaded();
        gpu!.SamplerVersion = -1;
    }

    public void BeginTarget(RenderTexture? target, Rect pixelRect, CameraClearFlags clear, Color color)
    {
        EndRun();
        stateKnown = false;
        Rlgl.DrawRenderBatchActive();
        if (!targetBound || !ReferenceEquals(boundTarget, target))
        {
            if (target != null)
            {
                Rlgl.EnableFramebuffer(EnsureTarget(target).Framebuffer);
            }
            else
            {
                Rlgl.DisableFramebuffer();
            }
            boundTarget = target;
            targetBound = true;
        }
        int x = (int)MathF.Round(pixelRect.x), y = (int)MathF.Round(pixelRect.y);
        int w = Math.Max(1, (int)MathF.Round(pixelRect.width)), h = Math.Max(1, (int)MathF.Round(pixelRect.height));
        Rlgl.Viewport(x, y, w, h);
        viewport = new Rect(x, y, w, h);
        if (clear == CameraClearFlags.Nothing)
        {
            return;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (clear == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Color32 c = color;
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        if (target != null)
        {
            target.ContentVersion++;
        }
    }

    public void Draw(Mesh mesh, int subMesh, Material? material, Shader shader, int pass, in Matrix4x4 model, in FrameUniforms frame, Rect? clip)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || !gpu.CanDraw(subMesh))
        {
            return;
        }
        ShaderPass shaderPass = shader.Passes[pass];
        if (TryDrawPoints(mesh, gpu, subMesh, material, shader, shaderPass, model, frame, clip))
        {
            return;
        }
        GpuProgram? program = EnsureProgram(shaderPass, shader);
        if (program == null)
        {
            shader = Shader.Placeholder;
            shaderPass = shader.Passes[0];
            program = EnsureProgram(shaderPass, shader);
            if (program == null)
            {
                return;
            }
        }
        BindPass(program, shaderPass, material, model, frame);
        ApplyClip(clip);
        if (!ReferenceEquals(defaultsMesh, mesh))
        {
            SetAttributeDefaults(mesh);
            defaultsMesh = mesh;
        }
        if (gpu.Vao != boundVao)
        {
            Rlgl.EnableVertexArray(gpu.Vao);
            boundVao = gpu.Vao;
        }
        gpu.DrawSubMesh(subMesh);
        if (boundTarget != null)
        {
            boundTarget.ContentVersion++;
        }
    }

    public Color32[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return null;
        }
        EndRun();
        Rlgl.DrawRenderBatchActive();
        int fullW, fullH;
        Color32[] full;
        if (source != null)
        {
            GpuTarget target = EnsureTarget(source);
            fullW = source.Width;
            fullH = source.Height;
            byte* data = (byte*)Rlgl.ReadTexturePixels(target.Color, fullW, fullH, PixelFormat.UncompressedR8G8B8A8);
            // Texture reads come bottom row first, as textures store them.
            full = new Span<Color32>(data, fullW * fullH).ToArray();
            Rl.MemFree(data);
        }
        else
        {
            // The screen is read from whatever framebuffer is bound, so make sure it is the screen's.
            Rlgl.DisableFramebuffer();
            targetBound = false;
            boundTarget = null;
            fullW = Rlgl.GetFramebufferWidth();
            fullH = Rlgl.GetFramebufferHeight();
            byte* data = Rlgl.ReadScreenPixels(fullW, fullH);
            // Screen reads come top row first.
            full = ImageCodec.FromTopDownRgba(new Span<byte>(data, fullW * fullH * 4).ToArray(), fullW, fullH);
            Rl.MemFree(data);
        }
        var result = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            int sy = y + row;
            if ((uint)sy >= (uint)fullH) continue;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if ((uint)sx < (uint)fullW)
                {
                    result[row * width + col] = full[sy * fullW + sx];
                }
            }
        }
        return result;
    }

    public void Release(EngineObject obj)
    {
        // A freed name can come back for the next object made; nothing may stay recorded as bound.
        EndRun();
        switch (obj)
        {
            case Mesh mesh:
                Untrack(mesh.GpuHandle);
                ReleaseMesh(mesh);
                mesh.UploadedVersion = 0;
                break;
            case RenderTexture rt:
                Untrack(rt.GpuHandle);
                if (rt.GpuHandle is GpuTarget target)
                {
                    target.Unload();
                }
                rt.GpuHandle = null;
                if (ReferenceEquals(boundTarget, rt))
                {
                    targetBound = false;
                }
                break;
            case Shader shader:
                foreach (ShaderPass pass in shader.Passes)
                {
                    (pass.GpuHandle as GpuProgram)?.Unload();
                    pass.GpuHandle = null;
                    passes.Remove(pass);
                }
                break;
            case Texture2D t2:
                Untrack(t2.GpuHandle);
                if (t2.GpuHandle is GpuTexture gpu)
                {
                    Rlgl.UnloadTexture(gpu.Id);
                    t2.GpuCopyReleased();
                }
                t2.GpuHandle = null;
                t2.UploadedVersion = 0;
                break;
        }
    }

    /// <summary>Puts GL back in the state Raylib expects for the rest of its frame (screen framebuffer, full viewport).</summary>
    public void EndFrame(int screenWidth, int screenHeight)
    {
        EndRun();
        stateKnown = false;
        if (++framesSinceSweep >= SweepInterval)
        {
            framesSinceSweep = 0;
            SweepCollected();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        targetBound = false;
        boundTarget = null;
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Number of meshes and textures holding GL objects now (dropped ones count until the next sweep).</summary>
    internal int TrackedObjectCount => owners.Count;

    /// <summary>Frees the GL objects of meshes and textures the garbage collector has taken; returns how many.</summary>
    internal int SweepCollected()
    {
        List<object>? dead = null;
        foreach ((object handle, WeakReference<EngineObject> owner) in owners)
        {
            if (!owner.TryGetTarget(out _))
            {
                (dead ??= []).Add(handle);
            }
        }
        foreach (object handle in dead ?? [])
        {
            owners.Remove(handle);
            UnloadHandle(handle);
        }
        return dead?.Count ?? 0;
    }

    /// <summary>The pixels of <paramref name="box"/>, rows bottom first, packed as the GPU copy keeps them; reuses one buffer.</summary>
    private ReadOnlySpan<byte> PixelData(Texture2D texture, Texture2D.PixelBox box, bool single)
    {
        Color32[] source = texture.RawPixels;
        int rowLength = texture.Width;
        if (!single && box.X0 == 0 && box.Width == rowLength)
        {
            // Whole rows lie next to each other in the CPU copy already.
            return System.Runtime.InteropServices.MemoryMarshal.AsBytes(source.AsSpan(box.Y0 * rowLength, box.Height * rowLength));
        }
        int bytesPerPixel = single ? 1 : 4;
        int size = box.Width * box.Height * bytesPerPixel;
        if (pixelScratch.Length < size)
        {
            pixelScratch = new byte[size];
        }
        Span<byte> packed = pixelScratch.AsSpan(0, size);
        int o = 0;
        for (int y = box.Y0; y < box.Y1; y++)
        {
            ReadOnlySpan<Color32> row = source.AsSpan(y * rowLength + box.X0, box.Width);
            if (single)
            {
                foreach (Color32 c in row)
                {
                    packed[o++] = c.a;
                }
            }
            else
            {
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(row).CopyTo(packed[o..]);
                o += row.Length * 4;
            }
        }
        return packed;
    }

    private void Track(object handle, EngineObject owner) => owners[handle] = new WeakReference<EngineObject>(owner);

    private void Untrack(object? handle)
    {
        if (handle != null)
        {
            owners.Remove(handle);
        }
    }

    private static void UnloadHandle(object handle)
    {
        switch (handle)
        {
            case GpuMesh mesh:
                mesh.Unload();
                break;
            case GpuTexture texture:
                Rlgl.UnloadTexture(texture.Id);
                break;
            case GpuTarget target:
                target.Unload();
                break;
        }
    }

    /// <summary>Unbinds what the current run of draws left bound, so raylib and the next run start clean.</summary>
    private void EndRun()
    {
        if (boundProgram != null)
        {
            for (int u = boundUnits - 1; u >= 0; u--)
            {
                Rlgl.ActiveTextureSlot(u);
                Rlgl.DisableTexture();
            }
            Rlgl.DisableShader();
        }
        if (boundVao != 0)
        {
            Rlgl.DisableVertexArray();
        }
        if (appliedClip != null)
        {
            Rlgl.DisableScissorTest();
        }
        boundProgram = null;
        boundMaterial = null;
        boundUnits = 0;
        boundVao = 0;
        defaultsMesh = null;
        appliedClip = null;
    }

    /// <summary>Makes the program current with the pass's state and the material's values (unless they already are) and sets the draw's matrices.</summary>
    private void BindPass(GpuProgram program, ShaderPass pass, Material? material, in Matrix4x4 model, in FrameUniforms frame)
    {
        if (!ReferenceEquals(program, boundProgram) || !ReferenceEquals(material, boundMaterial))
        {
            EndRun();
            ApplyState(pass.State, material);
            Rlgl.EnableShader(program.Id);
            boundUnits = BindMaterialUniforms(program, material, frame);
            boundProgram = program;
            boundMaterial = material;
        }
        BindDrawUniforms(program, model);
    }

    private void ApplyClip(Rect? clip)
    {
        if (Nullable.Equals(clip, appliedClip))
        {
            return;
        }
        if (clip is not Rect c)
        {
            Rlgl.DisableScissorTest();
            appliedClip = null;
            return;
        }
        ScissorBox(c);
        appliedClip = c;
    }

    /// <summary>
    /// Cuts drawing to <paramref name="c"/> (the target's pixels) within the camera's viewport, which the scissor
    /// box never reaches outside; returns the box (x0, y0, x1, y1).
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) ScissorBox(Rect c)
    {
        int x0 = Math.Max((int)MathF.Round(c.x), (int)viewport.x);
        int y0 = Math.Max((int)MathF.Round(c.y), (int)viewport.y);
        int x1 = Math.Min((int)MathF.Round(c.x + c.width), (int)(viewport.x + viewport.width));
        int y1 = Math.Min((int)MathF.Round(c.y + c.height), (int)(viewport.y + viewport.height));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return (x0, y0, x1, y1);
    }

    private void ApplyState(RenderState state, Material? material)
    {
        (int Src, int Dst) factors = state.Blend == BlendMode.FromMaterial ? BlendFactors.Of(material) : default;
        if (stateKnown && state.Blend == appliedBlend && factors == appliedFactors && state.ZTest == appliedZTest && state.ZWrite == appliedZWrite && state.Cull == appliedCull)
        {
            return;
        }
        stateKnown = true;
        appliedBlend = state.Blend;
        appliedFactors = factors;
        appliedZTest = state.ZTest;
        appliedZWrite = state.ZWrite;
        appliedCull = state.Cull;
        switch (state.Blend)
        {
            case BlendMode.Off:
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case BlendMode.Premultiplied:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                break;
            case BlendMode.FromMaterial:
                Rlgl.EnableColorBlend();
                // 0x8006 is GL_FUNC_ADD.
                Rlgl.SetBlendFactors(factors.Src, factors.Dst, 0x8006);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
        }
        if (state.ZTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (state.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (state.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                // Engine front faces are clockwise on screen, which GL calls back faces.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
        }
    }

    private static void SetAttributeDefaults(Mesh mesh)
    {
        // Channels a mesh lacks read GL's constant attribute value instead of a buffer.
        float* white = stackalloc float[] { 1f, 1f, 1f, 1f };
        float* up = stackalloc float[] { 0f, 1f, 0f, 0f };
        float* zero = stackalloc float[] { 0f, 0f, 0f, 0f };
        if (mesh.RawColors.Length == 0) Rlgl.SetVertexAttributeDefault(AttribColor, white, (int)ShaderAttributeDataType.Vec4, 4);
        if (mesh.RawNormals.Length == 0) Rlgl.SetVertexAttributeDefault(AttribNormal, up, (int)ShaderAttributeDataType.Vec3, 3);
        if (mesh.RawUv.Length == 0) Rlgl.SetVertexAttributeDefault(AttribTexCoord, zero, (int)ShaderAttributeDataType.Vec2, 2);
        if (mesh.RawUv2.Length == 0) Rlgl.SetVertexAttributeDefault(AttribTexCoord2, zero, (int)ShaderAttributeDataType.Vec2, 2);
    }

    private GpuProgram? EnsureProgram(ShaderPass pass, Shader shader)
    {
        if (pass.GpuHandle is GpuProgram ready)
        {
            return ready;
        }
        if (pass.Failed)
        {
            return null;
        }
        Raylib_cs.Shader loaded = Rl.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            pass.Failed = true;
            if (reportedFailures.Add(pass))
            {
                EngineLog.Warning($"[render] Shader '{shader.Name}' failed to compile (see the GL log above). Drawing its materials with the magenta placeholder.");
            }
            return null;
        }
        var program = new GpuProgram(loaded, pass.VertexSource + "\n" + pass.FragmentSource);
        pass.GpuHandle = program;
        passes.Add(pass);
        return program;
    }

    private GpuTarget EnsureTarget(RenderTexture texture)
    {
        if (texture.GpuHandle is GpuTarget existing && existing.Width == texture.Width && existing.Height == texture.Height
            && existing.HasDepthTexture == texture.HasDepthTexture)
        {
            return existing;
        }
        Untrack(texture.GpuHandle);
        (texture.GpuHandle as GpuTarget)?.Unload();
        var target = GpuTarget.Create(texture.Width, texture.Height, texture.Depth > 0 || texture.HasDepthTexture, texture.HasDepthTexture);
        if (!target.Complete)
        {
            EngineLog.Warning($"[render] Render texture '{texture.Name}' ({texture.Width} x {texture.Height}) could not be made complete. Its draws are lost.");
        }
        texture.GpuHandle = target;
        texture.MarkCreated();
        Track(target, texture);
        // Making a framebuffer binds it; put back whatever was being drawn into.
        if (ReferenceEquals(boundTarget, texture) || !targetBound)
        {
            targetBound = false;
        }
        else if (boundTarget?.GpuHandle is GpuTarget drawing)
        {
            Rlgl.EnableFramebuffer(drawing.Framebuffer);
        }
        return target;
    }

    private uint TextureId(Texture texture, out bool applied)
    {
        applied = false;
        switch (texture)
        {
            case Texture2D t2:
                if (t2.GpuHandle is not GpuTexture)
                {
                    UploadTexture(t2);
                    t2.UploadedVersion = t2.PixelsVersion;
                }
                var gpu = (GpuTexture)t2.GpuHandle!;
                if (gpu.SamplerVersion != t2.SamplerVersion)
                {
                    ApplySampler(gpu.Id, t2);
                    gpu.SamplerVersion = t2.SamplerVersion;
                }
                return gpu.Id;
            case RenderTexture rt:
                GpuTarget target = EnsureTarget(rt);
                if (target.SamplerVersion != rt.SamplerVersion)
                {
                    ApplySampler(target.Color, rt);
                    target.SamplerVersion = rt.SamplerVersion;
                }
                return target.Color;
            default:
                return 0;
        }
    }

    private static void ApplySampler(uint id, Texture texture)
    {
        int filter = texture.FilterMode == FilterMode.Point ? 0x2600 : 0x2601;
        int wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => 0x812F,
            TextureWrapMode.Mirror => 0x8370,
            _ => 0x2901,
        };
        Rlgl.TextureParameters(id, TextureMagFilter, filter);
        Rlgl.TextureParameters(id, TextureMinFilter, filter);
        Rlgl.TextureParameters(id, TextureWrapS, wrap);
        Rlgl.TextureParameters(id, TextureWrapT, wrap);
    }
}
