using Raylib_cs;

namespace Engine.Rendering;

internal sealed unsafe partial class GlDevice
{
    private const int PrimitiveRestart = 0x8F9D;
    private const int ProgramPointSize = 0x8642;
    private const int PointSizeRange = 0x0B12;
    // Room left under the device's largest point for the pixel of slack the point program adds on each side.
    private const float PointSlack = 4f;

    private float maxPointSize = -1f;

    /// <summary>Groups drawn as points so far, by every device (tests read it to know which way a batch drew).</summary>
    internal static int PointDraws { get; private set; }

    public bool DrawSprites(Mesh mesh, SpriteList sprites, Material? material, Shader shader, int pass, in Matrix4x4 model, in FrameUniforms frame, Rect? clip)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || gpu.Vao == 0 || gpu.Uv == 0 || gpu.Color == 0 || sprites.Count == 0)
        {
            return false;
        }
        ShaderPass shaderPass = shader.Passes[pass];
        // Points have no facing, so a pass that culls one side keeps its triangles.
        if (shaderPass.State.Cull != CullMode.Off || shaderPass.SpriteForm is not ShaderPass form)
        {
            return false;
        }
        Matrix4x4 mvp = frame.Projection * frame.View * model;
        // A point stays an upright square on screen: the camera must look straight at the batch's plane, without
        // perspective and without turning it.
        if (mvp.m01 != 0f || mvp.m10 != 0f || mvp.m30 != 0f || mvp.m31 != 0f || mvp.m32 != 0f || mvp.m33 <= 0f)
        {
            return false;
        }
        float unitsToPixels = MathF.Max(MathF.Abs(mvp.m00) * viewport.width, MathF.Abs(mvp.m11) * viewport.height) * 0.5f / mvp.m33;
        float largest = sprites.MaxExtent * unitsToPixels;
        if (maxPointSize < 0f)
        {
            maxPointSize = QueryMaxPointSize();
        }
        if (!(largest + PointSlack <= maxPointSize))
        {
            return false;
        }
        GpuProgram? program = EnsureProgram(form, shader);
        if (program == null)
        {
            return false;
        }
        if (!ReferenceEquals(program, boundProgram) || !ReferenceEquals(material, boundMaterial))
        {
            EndRun();
            ApplyState(form.State, material);
            Rlgl.EnableShader(program.Id);
            boundUnits = BindMaterialUniforms(program, material, frame);
            boundProgram = program;
            boundMaterial = material;
        }
        BindDrawUniforms(program, model);
        // GL drops a point whose centre leaves the viewport, though the quad still shows a part: the points are
        // placed in a viewport widened by the largest half-size, and the scissor keeps the camera's own.
        int margin = (int)MathF.Ceiling(largest * 0.5f + PointSlack);
        var target = new Rect(viewport.x - margin, viewport.y - margin, viewport.width + 2 * margin, viewport.height + 2 * margin);
        var ownViewport = new Vector4(viewport.x, viewport.y, viewport.width, viewport.height);
        var widened = new Vector4(target.x, target.y, target.width, target.height);
        Rlgl.SetUniform(program.Location("_SpriteViewport"), &ownViewport, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(program.Location("_SpriteTarget"), &widened, (int)ShaderUniformDataType.Vec4, 1);
        // Software GL was seen drawing points past the scissor box, so the fragment program cuts to it as well.
        Vector4 shown = ScissorToViewport(clip);
        Rlgl.SetUniform(program.Location("_SpriteClip"), &shown, (int)ShaderUniformDataType.Vec4, 1);
        uint vao = gpu.SpriteArray();
        if (vao != boundVao)
        {
            Rlgl.EnableVertexArray(vao);
            boundVao = vao;
        }
        gpu.BindSprites(sprites);
        Rlgl.Viewport((int)target.x, (int)target.y, (int)target.width, (int)target.height);
        GlCalls.Enable(ProgramPointSize);
        GlCalls.Enable(PrimitiveRestart);
        GlCalls.PrimitiveRestartIndex(uint.MaxValue);
        GlCalls.DrawPoints(sprites.Count);
        GlCalls.Disable(PrimitiveRestart);
        PointDraws++;
        Rlgl.Viewport((int)viewport.x, (int)viewport.y, (int)viewport.width, (int)viewport.height);
        if (boundTarget != null)
        {
            boundTarget.ContentVersion++;
        }
        return true;
    }

    private static float QueryMaxPointSize()
    {
        float* range = stackalloc float[2];
        range[0] = range[1] = 0f;
        GlCalls.GetFloats(PointSizeRange, range);
        return range[1];
    }

    /// <summary>Cuts drawing to the camera's viewport (and the clip rectangle, if any), whatever the viewport is set to; returns the box (x0, y0, x1, y1).</summary>
    private Vector4 ScissorToViewport(Rect? clip)
    {
        Rect c = clip ?? viewport;
        int x0 = Math.Max((int)MathF.Round(c.x), (int)viewport.x);
        int y0 = Math.Max((int)MathF.Round(c.y), (int)viewport.y);
        int x1 = Math.Min((int)MathF.Round(c.x + c.width), (int)(viewport.x + viewport.width));
        int y1 = Math.Min((int)MathF.Round(c.y + c.height), (int)(viewport.y + viewport.height));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        // No clip equals this, so the next triangle draw sets its own scissor again.
        appliedClip = new Rect(float.NaN, float.NaN, float.NaN, float.NaN);
        return new Vector4(x0, y0, x1, y1);
    }

    private sealed partial class GpuMesh
    {
        private uint spriteVao;
        private Dictionary<SpriteList, SpriteBuffer>? spriteBuffers;

        /// <summary>
        /// The vertex array that reads one point per quad from the mesh's own buffers: the first corner as the
        /// position, the fourth as the normal, their texture coordinates as the two uv channels, and the first colour.
        /// </summary>
        public uint SpriteArray()
        {
            if (spriteVao != 0)
            {
                return spriteVao;
            }
            spriteVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(spriteVao);
            Attach(Position, AttribPosition, 3, corner: 0);
            Attach(Position, AttribNormal, 3, corner: 3);
            Attach(Uv, AttribTexCoord, 2, corner: 0);
            Attach(Uv, AttribTexCoord2, 2, corner: 3);
            Attach(Color, AttribColor, 4, corner: 0);
            Rlgl.DisableVertexArray();
            return spriteVao;
        }

        /// <summary>Binds the list's index buffer to the bound sprite array, writing what changed since the last draw.</summary>
        public void BindSprites(SpriteList sprites)
        {
            spriteBuffers ??= [];
            if (!spriteBuffers.TryGetValue(sprites, out SpriteBuffer? buffer))
            {
                buffer = new SpriteBuffer();
                spriteBuffers[sprites] = buffer;
            }
            ReadOnlySpan<int> entries = sprites.Entries;
            if (buffer.Id == 0 || buffer.Capacity != entries.Length || buffer.LayoutVersion != sprites.LayoutVersion)
            {
                GlCalls.DeleteBuffer(buffer.Id);
                fixed (int* p = entries)
                {
                    buffer.Id = GlCalls.CreateBuffer(GlCalls.ElementArrayBuffer, p, (long)entries.Length * sizeof(int), Usage);
                }
                buffer.Capacity = entries.Length;
                buffer.LayoutVersion = sprites.LayoutVersion;
            }
            else
            {
                GlCalls.BindElements(buffer.Id);
                (int start, int end) = sprites.DirtyRange;
                if (start < end)
                {
                    fixed (int* p = entries[start..end])
                    {
                        GlCalls.Write(GlCalls.ElementArrayBuffer, buffer.Id, (long)start * sizeof(int), p, (long)(end - start) * sizeof(int));
                    }
                }
            }
            sprites.ClearDirty();
        }

        private void UnloadSprites()
        {
            if (spriteBuffers != null)
            {
                foreach (SpriteBuffer buffer in spriteBuffers.Values)
                {
                    GlCalls.DeleteBuffer(buffer.Id);
                }
                spriteBuffers = null;
            }
            if (spriteVao != 0)
            {
                Rlgl.UnloadVertexArray(spriteVao);
                spriteVao = 0;
            }
        }

        /// <summary>Reads one vertex channel a quad (four vertices) at a time, at the given corner of each.</summary>
        private static void Attach(uint buffer, int location, int width, int corner)
        {
            GlCalls.BindArray(buffer);
            Rlgl.SetVertexAttribute((uint)location, width, GlFloat, false, 4 * width * sizeof(float), corner * width * sizeof(float));
            Rlgl.EnableVertexAttribute((uint)location);
        }

        private sealed class SpriteBuffer
        {
            public uint Id;
            public int Capacity;
            public int LayoutVersion;
        }
    }
}
