using System.Buffers;
using System.Text.RegularExpressions;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering;

internal sealed unsafe partial class GlDevice
{
    /// <summary>
    /// Sets every uniform of the program that stays the same over a run of draws with one material under
    /// one camera (textures, material and frame values), so no value leaks from the previous draw.
    /// Returns the texture units used. The per-draw matrices follow in <see cref="BindDrawUniforms"/>.
    /// </summary>
    private int BindMaterialUniforms(GpuProgram program, Material? material, in FrameUniforms frame)
    {
        Matrix4x4 view = frame.View;
        Matrix4x4 projection = frame.Projection;
        boundViewProjection = projection * view;
        // Resolve every texture first: a first upload or sampler change binds textures itself,
        // which would undo units already bound for this draw.
        List<(int Location, uint Id)> samplers = samplerScratch;
        samplers.Clear();
        foreach (UniformInfo uniform in program.Uniforms)
        {
            if (uniform.Kind == UniformKind.Sampler)
            {
                samplers.Add((uniform.Location, SamplerTexture(uniform.Name, material, frame)));
            }
        }
        int unit = 0;
        foreach ((int location, uint id) in samplers)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            int slot = unit;
            Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
            unit++;
        }
        foreach (UniformInfo uniform in program.Uniforms)
        {
            int loc = uniform.Location;
            switch (uniform.Kind)
            {
                case UniformKind.View: SetMatrix(loc, view); break;
                case UniformKind.Projection: SetMatrix(loc, projection); break;
                case UniformKind.LightDir: SetVec4(loc, frame.LightDirection); break;
                case UniformKind.LightColor: SetVec4(loc, frame.LightColor); break;
                case UniformKind.Ambient: SetVec4(loc, frame.Ambient); break;
                case UniformKind.Time: SetVec4(loc, new Vector4(frame.Time / 20f, frame.Time, frame.Time * 2f, frame.Time * 3f)); break;
                case UniformKind.ScreenParams:
                    SetVec4(loc, new Vector4(frame.TargetWidth, frame.TargetHeight, 1f + 1f / frame.TargetWidth, 1f + 1f / frame.TargetHeight));
                    break;
                case UniformKind.ProjectionParams: SetVec4(loc, new Vector4(1f, frame.Near, frame.Far, 1f / frame.Far)); break;
                case UniformKind.ZBufferParams:
                    float zx = 1f - frame.Far / frame.Near;
                    SetVec4(loc, new Vector4(zx, frame.Far / frame.Near, zx / frame.Far, frame.Far / frame.Near / frame.Far));
                    break;
                case UniformKind.CameraPosition: SetVec4(loc, new Vector4(frame.CameraPosition.x, frame.CameraPosition.y, frame.CameraPosition.z, 1f)); break;
                case UniformKind.Float:
                case UniformKind.Int:
                    float f = material != null && material.Floats.TryGetValue(uniform.Name, out float mf) ? mf : Shader.GetGlobalFloat(uniform.Name);
                    if (uniform.Kind == UniformKind.Int)
                    {
                        int i = (int)f;
                        Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                    }
                    else
                    {
                        Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    }
                    break;
                case UniformKind.Matrix:
                    SetMatrix(loc, material != null && material.Matrices.TryGetValue(uniform.Name, out Matrix4x4 mm) ? mm : Matrix4x4.Identity);
                    break;
                case UniformKind.Vec4:
                case UniformKind.Vec3:
                case UniformKind.Vec2:
                    Vector4 v = VectorValue(uniform, material);
                    var type = uniform.Kind == UniformKind.Vec4 ? ShaderUniformDataType.Vec4 : uniform.Kind == UniformKind.Vec3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec2;
                    Rlgl.SetUniform(loc, &v, (int)type, 1);
                    break;
            }
        }
        return unit;
    }

    /// <summary>Sets the matrices that change with every draw; the normal matrix only where the program declares it.</summary>
    private void BindDrawUniforms(GpuProgram program, in Matrix4x4 model)
    {
        foreach (UniformInfo uniform in program.DrawUniforms)
        {
            switch (uniform.Kind)
            {
                case UniformKind.Mvp: SetMatrix(uniform.Location, boundViewProjection * model); break;
                case UniformKind.Model: SetMatrix(uniform.Location, model); break;
                case UniformKind.Normal: SetMatrix(uniform.Location, model.Inverse.Transpose); break;
            }
        }
    }

    private readonly List<(int Location, uint Id)> samplerScratch = [];

    private static Vector4 VectorValue(UniformInfo uniform, Material? material)
    {
        string name = uniform.Name;
        if (material != null)
        {
            if (material.Vectors.TryGetValue(name, out Vector4 v))
            {
                return v;
            }
            if (uniform.Suffix == UniformSuffix.St)
            {
                return material.TextureSt(uniform.BaseName!);
            }
            if (uniform.Suffix == UniformSuffix.TexelSize && material.GetTexture(uniform.BaseName!) is Texture t)
            {
                return new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height);
            }
        }
        if (Shader.GlobalValues.TryGetValue(name, out object? global) && global is Vector4 g)
        {
            return g;
        }
        if (name == "_Color")
        {
            return new Vector4(1f, 1f, 1f, 1f);
        }
        return uniform.Suffix == UniformSuffix.St ? new Vector4(1f, 1f, 0f, 0f) : default;
    }

    private uint SamplerTexture(string name, Material? material, in FrameUniforms frame)
    {
        if (name == "_CameraDepthTexture" && frame.DepthSource != null && frame.DepthSource.GpuHandle is GpuTarget depthTarget && depthTarget.HasDepthTexture && depthTarget.Depth != 0)
        {
            return depthTarget.Depth;
        }
        Texture? texture = material?.GetTexture(name) ?? Shader.GetGlobalTexture(name);
        if (texture == null || !texture)
        {
            texture = Texture2D.WhiteTexture;
        }
        // A texture cannot be sampled while it is the target being drawn into.
        if (ReferenceEquals(texture, boundTarget))
        {
            texture = Texture2D.BlackTexture;
        }
        return TextureId(texture, out _);
    }

    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        // System.Numerics' row-major fields line up with rlgl's matrix memory, so Mrc = our m(r-1)(c-1).
        var n = new System.Numerics.Matrix4x4(
            m.m00, m.m01, m.m02, m.m03,
            m.m10, m.m11, m.m12, m.m13,
            m.m20, m.m21, m.m22, m.m23,
            m.m30, m.m31, m.m32, m.m33);
        Rlgl.SetUniformMatrix(loc, n);
    }

    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    /// <summary>What a uniform is bound from, decided once when its program is made.</summary>
    private enum UniformKind
    {
        Other,
        Mvp,
        Model,
        Normal,
        View,
        Projection,
        LightDir,
        LightColor,
        Ambient,
        Time,
        ScreenParams,
        ProjectionParams,
        ZBufferParams,
        CameraPosition,
        Float,
        Int,
        Matrix,
        Vec4,
        Vec3,
        Vec2,
        Sampler,
    }

    private enum UniformSuffix
    {
        None,
        St,
        TexelSize,
    }

    private sealed record UniformInfo(string Name, int Location, UniformKind Kind, UniformSuffix Suffix, string? BaseName)
    {
        public static UniformInfo Of(string type, string name, int location)
        {
            UniformKind kind = name switch
            {
                "mvp" => UniformKind.Mvp,
                "matModel" => UniformKind.Model,
                "matNormal" => UniformKind.Normal,
                "matView" => UniformKind.View,
                "matProjection" => UniformKind.Projection,
                "_LightDir" => UniformKind.LightDir,
                "_LightColor" => UniformKind.LightColor,
                "_AmbientColor" => UniformKind.Ambient,
                "_Time" => UniformKind.Time,
                "_ScreenParams" => UniformKind.ScreenParams,
                "_ProjectionParams" => UniformKind.ProjectionParams,
                "_ZBufferParams" => UniformKind.ZBufferParams,
                "_WorldSpaceCameraPos" => UniformKind.CameraPosition,
                _ => type switch
                {
                    "float" => UniformKind.Float,
                    "int" => UniformKind.Int,
                    "mat4" => UniformKind.Matrix,
                    "vec4" => UniformKind.Vec4,
                    "vec3" => UniformKind.Vec3,
                    "vec2" => UniformKind.Vec2,
                    "sampler2D" => UniformKind.Sampler,
                    _ => UniformKind.Other,
                },
            };
            if (name.EndsWith("_ST", StringComparison.Ordinal))
            {
                return new UniformInfo(name, location, kind, UniformSuffix.St, name[..^3]);
            }
            if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
            {
                return new UniformInfo(name, location, kind, UniformSuffix.TexelSize, name[..^10]);
            }
            return new UniformInfo(name, location, kind, UniformSuffix.None, null);
        }

        public bool PerDraw => Kind is UniformKind.Mvp or UniformKind.Model or UniformKind.Normal;
    }

    /// <summary>A compiled pass and its uniforms (parsed from the source, located once).</summary>
    private sealed partial class GpuProgram
    {
        public GpuProgram(Raylib_cs.Shader shader, string source)
        {
            Shader = shader;
            var seen = new HashSet<string>();
            var list = new List<UniformInfo>();
            foreach (Match m in UniformDecl().Matches(source))
            {
                string name = m.Groups[2].Value;
                int location = seen.Add(name) ? Rl.GetShaderLocation(shader, name) : -1;
                // Declared but unused uniforms have no location; they are left out so binding skips them.
                if (location >= 0)
                {
                    list.Add(UniformInfo.Of(m.Groups[1].Value, name, location));
                }
            }
            Uniforms = list.Where(u => !u.PerDraw).ToArray();
            DrawUniforms = list.Where(u => u.PerDraw).ToArray();
        }

        public Raylib_cs.Shader Shader { get; }

        public uint Id => Shader.Id;

        /// <summary>Uniforms set once per run of draws with one material.</summary>
        public UniformInfo[] Uniforms { get; }

        /// <summary>Matrices set for every draw (only those the program uses).</summary>
        public UniformInfo[] DrawUniforms { get; }

        public void Unload() => Rl.UnloadShader(Shader);

        [GeneratedRegex(@"uniform\s+(?:lowp\s+|mediump\s+|highp\s+)?(\w+)\s+(\w+)\s*;")]
        private static partial Regex UniformDecl();
    }

    private sealed class GpuMesh
    {
        public List<List<GpuChunk>> SubMeshes { get; } = [];

        public List<VertexBuffers> OwnedBuffers { get; } = [];

        /// <summary>The whole-mesh buffers when the mesh fits 16-bit indexes, else null.</summary>
        public VertexBuffers? Shared { get; set; }

        /// <summary>The mesh's <see cref="Mesh.TopologyVersion"/> these buffers were built for.</summary>
        public int TopologyVersion { get; set; }

        public void Unload()
        {
            foreach (GpuChunk chunk in SubMeshes.SelectMany(s => s))
            {
                chunk.Unload();
            }
            foreach (VertexBuffers buffers in OwnedBuffers)
            {
                buffers.Unload();
            }
            SubMeshes.Clear();
            OwnedBuffers.Clear();
        }
    }

    /// <summary>GL buffers of the vertex channels a mesh has (0 = channel missing).</summary>
    private sealed class VertexBuffers
    {
        public uint Position, Uv, Uv2, Normal, Color;

        private int count;

        /// <summary>Whether these whole-mesh buffers have the mesh's vertex count and channels, so they can be refilled.</summary>
        public bool Matches(Mesh mesh) =>
            count == mesh.VertexCount && count > 0
            && (Uv != 0) == (mesh.RawUv.Length > 0) && (Uv2 != 0) == (mesh.RawUv2.Length > 0)
            && (Normal != 0) == (mesh.RawNormals.Length > 0) && (Color != 0) == (mesh.RawColors.Length > 0);

        /// <summary>Writes vertices <paramref name="start"/>..<paramref name="end"/> of the changed channels into the existing buffers (same sizes, see <see cref="Matches"/>).</summary>
        public void Refill(Mesh mesh, int start, int end, Mesh.VertexChannels channels)
        {
            end = Math.Min(end, count);
            if (start >= end)
            {
                return;
            }
            if ((channels & Mesh.VertexChannels.Positions) != 0) Update(Position, MemoryMarshalFloats(mesh.RawVertexArray), 3, start, end);
            if (Uv != 0 && (channels & Mesh.VertexChannels.Uv) != 0) Update(Uv, MemoryMarshalFloats(mesh.RawUv), 2, start, end);
            if (Uv2 != 0 && (channels & Mesh.VertexChannels.Uv2) != 0) Update(Uv2, MemoryMarshalFloats(mesh.RawUv2), 2, start, end);
            if (Normal != 0 && (channels & Mesh.VertexChannels.Normals) != 0) Update(Normal, MemoryMarshalFloats(mesh.RawNormals), 3, start, end);
            if (Color != 0 && (channels & Mesh.VertexChannels.Colors) != 0) Update(Color, MemoryMarshalFloats(mesh.RawColors), 4, start, end);
        }

        public static VertexBuffers Create(Mesh mesh, int[]? sources)
        {
            int count = sources?.Length ?? mesh.VertexCount;
            var b = new VertexBuffers { count = count };
            if (sources == null)
            {
                // The whole mesh in its own order: the channels go to GL straight from the mesh's arrays.
                b.Position = Load(MemoryMarshalFloats(mesh.RawVertexArray));
                b.Uv = Load(MemoryMarshalFloats(mesh.RawUv));
                b.Uv2 = Load(MemoryMarshalFloats(mesh.RawUv2));
                b.Normal = Load(MemoryMarshalFloats(mesh.RawNormals));
                b.Color = Load(MemoryMarshalFloats(mesh.RawColors));
                return b;
            }
            Vector3[] positions = mesh.RawVertexArray;
            b.Position = Load(count, 3, (i, dst) => { Vector3 p = positions[Src(sources, i)]; dst[0] = p.x; dst[1] = p.y; dst[2] = p.z; }, mesh.VertexCount > 0);
            Vector2[] uv = mesh.RawUv, uv2 = mesh.RawUv2;
            Vector3[] normals = mesh.RawNormals;
            Engine.Color[] colors = mesh.RawColors;
            b.Uv = Load(count, 2, (i, dst) => { Vector2 t = uv[Src(sources, i)]; dst[0] = t.x; dst[1] = t.y; }, uv.Length > 0);
            b.Uv2 = Load(count, 2, (i, dst) => { Vector2 t = uv2[Src(sources, i)]; dst[0] = t.x; dst[1] = t.y; }, uv2.Length > 0);
            b.Normal = Load(count, 3, (i, dst) => { Vector3 n = normals[Src(sources, i)]; dst[0] = n.x; dst[1] = n.y; dst[2] = n.z; }, normals.Length > 0);
            b.Color = Load(count, 4, (i, dst) => { Engine.Color c = colors[Src(sources, i)]; dst[0] = c.r; dst[1] = c.g; dst[2] = c.b; dst[3] = c.a; }, colors.Length > 0);
            return b;
        }

        public void Unload()
        {
            foreach (uint id in new[] { Position, Uv, Uv2, Normal, Color })
            {
                if (id != 0)
                {
                    Rlgl.UnloadVertexBuffer(id);
                }
            }
        }

        private static int Src(int[]? sources, int i) => sources == null ? i : sources[i];

        // The engine's vector and colour structs are plain runs of floats, as the buffers want them.
        private static ReadOnlySpan<float> MemoryMarshalFloats<T>(T[] values)
            where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.Cast<T, float>(values);

        private static void Update(uint buffer, ReadOnlySpan<float> data, int width, int start, int end)
        {
            ReadOnlySpan<float> range = data.Slice(start * width, (end - start) * width);
            fixed (float* p = range)
            {
                Rlgl.UpdateVertexBuffer(buffer, p, range.Length * sizeof(float), start * width * sizeof(float));
            }
        }

        private static uint Load(ReadOnlySpan<float> data)
        {
            if (data.IsEmpty)
            {
                return 0;
            }
            fixed (float* p = data)
            {
                // Dynamic: these whole-mesh buffers are the ones refilled in place when vertices change.
                return Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), true);
            }
        }

        private delegate void Fill(int index, Span<float> destination);

        private static uint Load(int count, int width, Fill fill, bool present)
        {
            if (!present || count == 0)
            {
                return 0;
            }
            var data = new float[count * width];
            for (int i = 0; i < count; i++)
            {
                fill(i, data.AsSpan(i * width, width));
            }
            fixed (float* p = data)
            {
                return Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
            }
        }
    }

    private sealed class GpuChunk
    {
        public uint Vao, Indices;
        public int IndexCount;

        public static GpuChunk Create(VertexBuffers buffers, ushort[] indices)
        {
            var chunk = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = indices.Length };
            Rlgl.EnableVertexArray(chunk.Vao);
            Attach(buffers.Position, AttribPosition, 3);
            Attach(buffers.Uv, AttribTexCoord, 2);
            Attach(buffers.Uv2, AttribTexCoord2, 2);
            Attach(buffers.Normal, AttribNormal, 3);
            Attach(buffers.Color, AttribColor, 4);
            fixed (ushort* p = indices)
            {
                chunk.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            }
            Rlgl.DisableVertexArray();
            return chunk;
        }

        /// <summary>Writes new indexes (as many as before, all below 65,536) into the existing index buffer.</summary>
        public void Rewrite(int[] triangles)
        {
            ushort[] indices = ArrayPool<ushort>.Shared.Rent(triangles.Length);
            try
            {
                for (int i = 0; i < triangles.Length; i++)
                {
                    indices[i] = (ushort)triangles[i];
                }
                // Binding an index buffer while a vertex array is bound would attach it to that array.
                Rlgl.DisableVertexArray();
                fixed (ushort* p = indices)
                {
                    Rlgl.UpdateVertexBufferElements(Indices, p, triangles.Length * sizeof(ushort), 0);
                }
            }
            finally
            {
                ArrayPool<ushort>.Shared.Return(indices);
            }
        }

        public void Unload()
        {
            Rlgl.UnloadVertexBuffer(Indices);
            Rlgl.UnloadVertexArray(Vao);
        }

        private static void Attach(uint buffer, int location, int size)
        {
            if (buffer == 0)
            {
                Rlgl.DisableVertexAttribute((uint)location);
                return;
            }
            Rlgl.EnableVertexBuffer(buffer);
            Rlgl.SetVertexAttribute((uint)location, size, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)location);
        }
    }

    private sealed class GpuTexture(uint id, int width, int height, bool singleChannel)
    {
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool SingleChannel { get; } = singleChannel;
        public int SamplerVersion { get; set; } = -1;
    }

    private sealed class GpuTarget
    {
        public uint Framebuffer, Color, Depth;
        public int Width, Height;
        public bool HasDepthTexture, DepthIsRenderBuffer, Complete;
        public int SamplerVersion = -1;

        public static GpuTarget Create(int width, int height, bool depth, bool depthTexture)
        {
            var t = new GpuTarget { Width = width, Height = height, HasDepthTexture = depthTexture };
            t.Framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(t.Framebuffer);
            t.Color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth)
            {
                t.DepthIsRenderBuffer = !depthTexture;
                t.Depth = Rlgl.LoadTextureDepth(width, height, t.DepthIsRenderBuffer);
                Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth,
                    t.DepthIsRenderBuffer ? FramebufferAttachTextureType.Renderbuffer : FramebufferAttachTextureType.Texture2D, 0);
            }
            t.Complete = Rlgl.FramebufferComplete(t.Framebuffer);
            Rlgl.DisableFramebuffer();
            return t;
        }

        public void Unload()
        {
            // Unloading the framebuffer also frees its attachments.
            Rlgl.UnloadFramebuffer(Framebuffer);
            Rlgl.UnloadTexture(Color);
        }
    }
}
