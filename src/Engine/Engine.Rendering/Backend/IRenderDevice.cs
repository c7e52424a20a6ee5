namespace Engine.Rendering;

/// <summary>
/// The GPU side of rendering. The pipeline decides what to draw, in which order and when data must
/// be uploaded; a device only carries it out. Headless hosts have none.
/// </summary>
internal interface IRenderDevice
{
    /// <summary>Creates or refreshes the mesh's buffers from its CPU data.</summary>
    void UploadMesh(Mesh mesh);

    /// <summary>Creates or refreshes the texture's GPU copy from its CPU pixels.</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Binds <paramref name="target"/> (null = screen), limits drawing to <paramref name="pixelRect"/> and clears as asked.</summary>
    void BeginTarget(RenderTexture? target, Rect pixelRect, CameraClearFlags clear, Color color);

    /// <summary>
    /// Draws one submesh with one pass of a material under the frame's camera values, cut to
    /// <paramref name="clip"/> (target pixels from the bottom-left; null = uncut). Draws in a row with the
    /// same pass and material until the next <see cref="BeginTarget"/> may share one binding.
    /// </summary>
    void Draw(Mesh mesh, int subMesh, Material? material, Shader shader, int pass, in Matrix4x4 model, in FrameUniforms frame, Rect? clip);

    /// <summary>Reads pixels of <paramref name="source"/> (null = screen), rows bottom first; null when nothing can be read.</summary>
    Color32[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Frees the GPU copy of a mesh or texture.</summary>
    void Release(EngineObject obj);
}

/// <summary>Per-camera values every draw binds (matrices in GL view space, light, time).</summary>
internal readonly record struct FrameUniforms(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    Vector4 LightDirection,
    Color LightColor,
    Color Ambient,
    float Time,
    int TargetWidth,
    int TargetHeight,
    float Near,
    float Far,
    RenderTexture? DepthSource);
