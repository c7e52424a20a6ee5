/*
 * Feeds shader programs their uniform values and defines the GPU-side records for programs,
 * textures and render targets. Building a program scans its source for uniform declarations,
 * classifies each one that has a location, and splits them into a per-run list and a per-draw
 * list. For each run of draws, BindMaterialUniforms must come first: it binds textures, sets the
 * shared values and stores the camera product in boundViewProjection. BindDrawUniforms then
 * combines that product with each model matrix. Uniform calls act on the currently enabled
 * program, so the matching program has to be enabled before either method runs.
 */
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
        // Kept in a field for BindDrawUniforms, so the product is computed once per run; a camera
        // change needs another call here before the next draw. The order means a point goes
        // through the view first, then the projection.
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
        // Units are handed out from 0 in declaration order: a program with two samplers uses units
        // 0 and 1, and the method returns 2.
        int unit = 0;
        foreach ((int location, uint id) in samplers)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            int slot = unit;
            // A sampler uniform holds the number of a texture unit, not a texture id, so the slot
            // is sent as an int.
            Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
            unit++;
        }
        foreach (UniformInfo uniform in program.Uniforms)
        {
            int loc = uniform.Location;
            // Kinds without a case are skipped: Sampler was bound above, the three per-draw kinds
            // are never in this list, and Other is a GLSL type not handled here, such as bool.
            switch (uniform.Kind)
            {
                case UniformKind.View: SetMatrix(loc, view); break;
                case UniformKind.Projection: SetMatrix(loc, projection); break;
                case UniformKind.LightDir: SetVec4(loc, frame.LightDirection); break;
                case UniformKind.LightColor: SetVec4(loc, frame.LightColor); break;
                case UniformKind.Ambient: SetVec4(loc, frame.Ambient); break;
                // At 10 seconds this gives (0.5, 10, 20, 30).
                case UniformKind.Time: SetVec4(loc, new Vector4(frame.Time / 20f, frame.Time, frame.Time * 2f, frame.Time * 3f)); break;
                case UniformKind.ScreenParams:
                    // A 1000 by 500 target gives (1000, 500, 1.001, 1.002).
                    SetVec4(loc, new Vector4(frame.TargetWidth, frame.TargetHeight, 1f + 1f / frame.TargetWidth, 1f + 1f / frame.TargetHeight));
                    break;
                case UniformKind.ProjectionParams: SetVec4(loc, new Vector4(1f, frame.Near, frame.Far, 1f / frame.Far)); break;
                case UniformKind.ZBufferParams:
                    // Lets a shader turn a depth d from 0 to 1 into a linear fraction of the far
                    // distance with 1 / (x * d + y). Near 1 and far 100 give (-99, 100, -0.99, 1):
                    // d = 0 yields 1/100, the near plane, and d = 1 yields 1. Near and far must
                    // both be non-zero.
                    float zx = 1f - frame.Far / frame.Near;
                    SetVec4(loc, new Vector4(zx, frame.Far / frame.Near, zx / frame.Far, frame.Far / frame.Near / frame.Far));
                    break;
                case UniformKind.CameraPosition: SetVec4(loc, new Vector4(frame.CameraPosition.x, frame.CameraPosition.y, frame.CameraPosition.z, 1f)); break;
                case UniformKind.Float:
                case UniformKind.Int:
                    // The material's value wins over the global one. Int uniforms are looked up
                    // among the floats too.
                    float f = material != null && material.Floats.TryGetValue(uniform.Name, out float mf) ? mf : Shader.GetGlobalFloat(uniform.Name);
                    if (uniform.Kind == UniformKind.Int)
                    {
                        // The cast drops the fraction: 2.9 becomes 2 and -2.9 becomes -2.
                        int i = (int)f;
                        Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                    }
                    else
                    {
                        Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    }
                    break;
                case UniformKind.Matrix:
                    // Unlike floats and vectors, matrices have no global fallback: without a
                    // material entry the identity is sent.
                    SetMatrix(loc, material != null && material.Matrices.TryGetValue(uniform.Name, out Matrix4x4 mm) ? mm : Matrix4x4.Identity);
                    break;
                case UniformKind.Vec4:
                case UniformKind.Vec3:
                case UniformKind.Vec2:
                    Vector4 v = VectorValue(uniform, material);
                    var type = uniform.Kind == UniformKind.Vec4 ? ShaderUniformDataType.Vec4 : uniform.Kind == UniformKind.Vec3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec2;
                    // The pointer is to a full Vector4, and the type decides how many floats are
                    // read from it: a vec2 takes x and y only. This relies on the components lying
                    // in x, y, z, w order.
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
                // The inverse transpose keeps normals perpendicular to surfaces under uneven
                // scale: a model stretched by 2 along x scales a normal's x by 0.5.
                case UniformKind.Normal: SetMatrix(uniform.Location, model.Inverse.Transpose); break;
            }
        }
    }

    /// <summary>
    /// Reused by each BindMaterialUniforms call to avoid allocating a list per run; its contents
    /// mean nothing between calls.
    /// </summary>
    private readonly List<(int Location, uint Id)> samplerScratch = [];

    /// <summary>
    /// The first match wins: the material's own vector, a value derived from its texture, a global
    /// vector, then a default. With a material present, an _ST name is settled by the material and
    /// never reaches the globals.
    /// </summary>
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
                // BaseName is non-null whenever Suffix is not None, which is what the
                // null-forgiving operator relies on.
                return material.TextureSt(uniform.BaseName!);
            }
            if (uniform.Suffix == UniformSuffix.TexelSize && material.GetTexture(uniform.BaseName!) is Texture t)
            {
                // A 256 by 128 texture gives (1/256, 1/128, 256, 128). Without a texture the
                // lookup goes on to the globals.
                return new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height);
            }
        }
        // The type test is exact, so a global stored under this name as anything but a Vector4 is
        // passed over.
        if (Shader.GlobalValues.TryGetValue(name, out object? global) && global is Vector4 g)
        {
            return g;
        }
        // White leaves a colour unchanged when multiplied by it, while the general default of zero
        // would turn it black.
        if (name == "_Color")
        {
            return new Vector4(1f, 1f, 1f, 1f);
        }
        // Scale 1 and offset 0 leave texture coordinates as they are.
        return uniform.Suffix == UniformSuffix.St ? new Vector4(1f, 1f, 0f, 0f) : default;
    }

    private uint SamplerTexture(string name, Material? material, in FrameUniforms frame)
    {
        // Depth can be sampled only when it was made as a texture. The test for a non-zero Depth
        // is needed as well, because GpuTarget.Create can set HasDepthTexture without making any
        // depth attachment. If a condition fails, the name is looked up like any other texture.
        if (name == "_CameraDepthTexture" && frame.DepthSource != null && frame.DepthSource.GpuHandle is GpuTarget depthTarget && depthTarget.HasDepthTexture && depthTarget.Depth != 0)
        {
            return depthTarget.Depth;
        }
        Texture? texture = material?.GetTexture(name) ?? Shader.GetGlobalTexture(name);
        // The second test uses the texture's own conversion to bool, so a non-null reference that
        // converts to false becomes white too. The lookup above falls back to the global texture
        // only on a null reference.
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

    /// <summary>
    /// The argument is a by-value copy on the stack, so its address can be taken without pinning.
    /// </summary>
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

    /// <summary>
    /// Marks vectors that describe a texture, whose value VectorValue can work out from that
    /// texture.
    /// </summary>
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
            // The name is tested before the type, so a vec4 called _Time is filled from the frame
            // and a material value of that name is ignored. The declared type of these names is
            // not checked, so a shader must declare them as the type the binding code sends: mat4
            // for the matrices, vec4 for the rest.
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
                // Cuts the three characters of the suffix: _MainTex_ST belongs to _MainTex.
                return new UniformInfo(name, location, kind, UniformSuffix.St, name[..^3]);
            }
            if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
            {
                // The suffix is ten characters long, so _MainTex_TexelSize also yields _MainTex.
                return new UniformInfo(name, location, kind, UniformSuffix.TexelSize, name[..^10]);
            }
            return new UniformInfo(name, location, kind, UniformSuffix.None, null);
        }

        /// <summary>
        /// Decides which of the program's two lists holds the uniform; a kind added here also needs
        /// a case in BindDrawUniforms.
        /// </summary>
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
                // A name declared twice, as when two shader stages share it, gets -1 the second
                // time and is dropped, so it is bound once.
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

        /// <summary>
        /// Also remembers -1 for names the program lacks, so the driver is asked once per name.
        /// Created on the first lookup.
        /// </summary>
        private Dictionary<string, int>? extraLocations;

        /// <summary>Where a uniform the device sets itself lives (-1 when the program does not use it).</summary>
        public int Location(string name)
        {
            extraLocations ??= [];
            if (!extraLocations.TryGetValue(name, out int location))
            {
                location = Rl.GetShaderLocation(Shader, name);
                extraLocations[name] = location;
            }
            return location;
        }

        public uint Id => Shader.Id;

        /// <summary>Uniforms set once per run of draws with one material.</summary>
        public UniformInfo[] Uniforms { get; }

        /// <summary>Matrices set for every draw (only those the program uses).</summary>
        public UniformInfo[] DrawUniforms { get; }

        public void Unload() => Rl.UnloadShader(Shader);

        /// <summary>
        /// Group 1 is the type and group 2 the name: "uniform highp vec4 _Color;" gives vec4 and
        /// _Color. The semicolon must follow the name, so arrays, initialisers and comma-separated
        /// lists do not match and are not bound through the lists.
        /// </summary>
        [GeneratedRegex(@"uniform\s+(?:lowp\s+|mediump\s+|highp\s+)?(\w+)\s+(\w+)\s*;")]
        private static partial Regex UniformDecl();
    }

    private sealed class GpuTexture(uint id, int width, int height, bool singleChannel)
    {
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool SingleChannel { get; } = singleChannel;
        public int SamplerVersion { get; set; } = -1;
    }

    /// <summary>
    /// A Depth of 0 means there is no depth attachment.
    /// </summary>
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
            // Null data only reserves storage, so the pixels are undefined until the target is
            // cleared or drawn to.
            t.Color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth)
            {
                // Depth that no shader will sample goes into a renderbuffer; the same flag must
                // select the attachment type below.
                t.DepthIsRenderBuffer = !depthTexture;
                t.Depth = Rlgl.LoadTextureDepth(width, height, t.DepthIsRenderBuffer);
                Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth,
                    t.DepthIsRenderBuffer ? FramebufferAttachTextureType.Renderbuffer : FramebufferAttachTextureType.Texture2D, 0);
            }
            // An incomplete framebuffer does not throw; the result is only recorded, so callers
            // have to look at Complete.
            t.Complete = Rlgl.FramebufferComplete(t.Framebuffer);
            // This returns to the default framebuffer, not the one bound before the call, so code
            // in the middle of drawing to a target must bind it again.
            Rlgl.DisableFramebuffer();
            return t;
        }

        public void Unload()
        {
            // Unloading the framebuffer also frees its attachments.
            Rlgl.UnloadFramebuffer(Framebuffer);
            // The framebuffer call takes the depth attachment with it but not the colour texture,
            // which therefore needs its own release.
            Rlgl.UnloadTexture(Color);
        }
    }
}
