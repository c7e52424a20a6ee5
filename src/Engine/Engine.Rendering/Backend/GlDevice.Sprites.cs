using Raylib_cs;

namespace Engine.Rendering;

// Flat 2D content (sprites, text, UI, quad batches) is mostly axis-aligned rectangles seen straight on. Such a
// rectangle drawn as one point costs a quarter of the vertices and half the primitives of its two triangles, which
// is most of a frame for software GL. The device finds these meshes itself, from the data it uploads, and draws
// them as points where the pass, the camera and GL allow; the pixels are the triangles' own.
internal sealed unsafe partial class GlDevice
{
    private const int PrimitiveRestart = 0x8F9D;
    private const int ProgramPointSize = 0x8642;
    private const int PointSizeRange = 0x0B12;
    // Room left under the device's largest point for the slack the point program adds.
    private const float PointSlack = 4f;

    // Read from GL at the first point draw, with the state points need set once: sizes from the vertex program
    // (no other draw uses them) and the restart index (no mesh has 2^32 vertices, so no other draw meets it).
    private float maxPointSize = -1f;

    /// <summary>Submeshes drawn as points so far, by every device (tests read it to know which way a mesh drew).</summary>
    internal static int PointDraws { get; private set; }

    /// <summary>Draws the submesh as points and returns true, or returns false having drawn nothing.</summary>
    private bool TryDrawPoints(Mesh mesh, GpuMesh gpu, int subMesh, Material? material, Shader shader, ShaderPass shaderPass, in Matrix4x4 model, in FrameUniforms frame, Rect? clip)
    {
        if (!Graphics.PointQuads || shaderPass.SpriteForm is not ShaderPass form)
        {
            return false;
        }
        Matrix4x4 mvp = frame.Projection * frame.View * model;
        // A point stays an upright square on screen: the camera must look straight at the mesh's plane, without
        // perspective and without turning it.
        if (mvp.m01 != 0f || mvp.m10 != 0f || mvp.m30 != 0f || mvp.m31 != 0f || mvp.m32 != 0f || !(mvp.m33 > 0f))
        {
            return false;
        }
        // A point has one depth, its first corner's. Turned about the screen's x or y axis, an upright rectangle
        // still shows as one but its depth changes across it: a pass that tests or writes depth keeps triangles.
        if ((mvp.m20 != 0f || mvp.m21 != 0f) && (shaderPass.State.ZTest || shaderPass.State.ZWrite))
        {
            return false;
        }
        GpuMesh.QuadShape? shape = gpu.Quads(mesh);
        if (shape == null || !shape.Drawable(subMesh, out int count))
        {
            return false;
        }
        if (shaderPass.State.Cull != CullMode.Off)
        {
            // Every quad must face one way for the pass to keep or cull them all, as its triangles would be.
            if (shape.Facing == 0)
            {
                return false;
            }
            // Engine front faces are clockwise on screen, so culling the back drops the counter-clockwise ones.
            bool counterClockwise = shape.Facing * mvp.m00 * mvp.m11 > 0f;
            if (counterClockwise == (shaderPass.State.Cull == CullMode.Back))
            {
                PointDraws++;
                return true;
            }
        }
        float unitsToPixels = MathF.Max(MathF.Abs(mvp.m00) * viewport.width, MathF.Abs(mvp.m11) * viewport.height) * 0.5f / mvp.m33;
        float largest = shape.MaxExtent * unitsToPixels;
        if (maxPointSize < 0f)
        {
            maxPointSize = QueryMaxPointSize();
            GlCalls.Enable(ProgramPointSize);
            GlCalls.PrimitiveRestartIndex(uint.MaxValue);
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
        BindPass(program, form, material, model, frame);
        // GL drops a point whose centre leaves the viewport, though the quad still shows a part: the points are
        // placed in a viewport widened by the largest half-size, and the scissor keeps the camera's own.
        int margin = (int)MathF.Ceiling(largest * 0.5f + PointSlack);
        var target = new Vector4(viewport.x - margin, viewport.y - margin, viewport.width + 2 * margin, viewport.height + 2 * margin);
        var own = new Vector4(viewport.x, viewport.y, viewport.width, viewport.height);
        Rlgl.SetUniform(program.Location("_SpriteViewport"), &own, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(program.Location("_SpriteTarget"), &target, (int)ShaderUniformDataType.Vec4, 1);
        // Software GL was seen drawing points past the scissor box, so the fragment program cuts to it as well.
        Vector4 shown = ScissorToViewport(clip);
        Rlgl.SetUniform(program.Location("_SpriteClip"), &shown, (int)ShaderUniformDataType.Vec4, 1);
        uint vao = gpu.SpriteArray(shape.OppositeCorner);
        if (vao != boundVao)
        {
            Rlgl.EnableVertexArray(vao);
            boundVao = vao;
        }
        if (!ReferenceEquals(defaultsMesh, mesh))
        {
            SetAttributeDefaults(mesh);
            defaultsMesh = mesh;
        }
        if (gpu.Uv == 0)
        {
            // The far corner's texture coordinates come from the same missing channel: zero, like the near one's.
            float* zero = stackalloc float[] { 0f, 0f, 0f, 0f };
            Rlgl.SetVertexAttributeDefault(AttribTexCoord2, zero, (int)ShaderAttributeDataType.Vec2, 2);
            defaultsMesh = null;
        }
        shape.Bind(subMesh);
        Rlgl.Viewport((int)target.x, (int)target.y, (int)target.z, (int)target.w);
        GlCalls.Enable(PrimitiveRestart);
        GlCalls.DrawPoints(count);
        GlCalls.Disable(PrimitiveRestart);
        Rlgl.Viewport((int)viewport.x, (int)viewport.y, (int)viewport.width, (int)viewport.height);
        PointDraws++;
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
        (int x0, int y0, int x1, int y1) = ScissorBox(clip ?? viewport);
        // No clip equals this, so the next triangle draw sets its own scissor again.
        appliedClip = new Rect(float.NaN, float.NaN, float.NaN, float.NaN);
        return new Vector4(x0, y0, x1, y1);
    }

    private sealed partial class GpuMesh
    {
        private uint spriteVao;
        private int spriteVaoCorner;
        private QuadShape? quads;
        private bool quadsRefused;

        /// <summary>
        /// What of the mesh can draw as points, worked out on first asking and kept up to date by every upload
        /// after; null for a mesh that never can (vertices not in fours, or no CPU copy).
        /// </summary>
        public QuadShape? Quads(Mesh mesh)
        {
            if (quads == null && !quadsRefused)
            {
                if (Vao == 0 || VertexCount % 4 != 0 || mesh.VertexCount != VertexCount || mesh.RawVertexArray.Length < VertexCount)
                {
                    quadsRefused = true;
                    return null;
                }
                quads = new QuadShape(this);
                quads.IndicesLaidOut(mesh);
            }
            return quads;
        }

        /// <summary>
        /// The vertex array that reads one point per quad from the mesh's own buffers: the first corner as the
        /// position, the opposite one as the normal, their texture coordinates as the two uv channels, the first colour.
        /// </summary>
        public uint SpriteArray(int oppositeCorner)
        {
            if (spriteVao != 0 && spriteVaoCorner == oppositeCorner)
            {
                return spriteVao;
            }
            if (spriteVao != 0)
            {
                Rlgl.UnloadVertexArray(spriteVao);
            }
            spriteVao = Rlgl.LoadVertexArray();
            spriteVaoCorner = oppositeCorner;
            Rlgl.EnableVertexArray(spriteVao);
            Attach(Position, AttribPosition, 3, 0);
            Attach(Position, AttribNormal, 3, oppositeCorner);
            Attach(Uv, AttribTexCoord, 2, 0);
            Attach(Uv, AttribTexCoord2, 2, oppositeCorner);
            Attach(Color, AttribColor, 4, 0);
            Rlgl.DisableVertexArray();
            return spriteVao;
        }

        private void UnloadSprites()
        {
            quads?.Unload();
            quads = null;
            quadsRefused = false;
            if (spriteVao != 0)
            {
                Rlgl.UnloadVertexArray(spriteVao);
                spriteVao = 0;
            }
        }

        /// <summary>Reads one vertex channel a quad (four vertices) at a time, at the given corner of each; a missing channel stays off.</summary>
        private static void Attach(uint buffer, int location, int width, int corner)
        {
            if (buffer == 0)
            {
                Rlgl.DisableVertexAttribute((uint)location);
                return;
            }
            GlCalls.BindArray(buffer);
            Rlgl.SetVertexAttribute((uint)location, width, GlFloat, false, 4 * width * sizeof(float), corner * width * sizeof(float));
            Rlgl.EnableVertexAttribute((uint)location);
        }
    }
}
