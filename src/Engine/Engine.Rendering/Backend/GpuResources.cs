namespace Engine.Rendering;

/// <summary>
/// Hands released meshes and textures to the live device so their GPU copies are freed. Without a
/// device there is nothing on the GPU; the call only forgets the upload state.
/// </summary>
internal static class GpuResources
{
    /// <summary>The device of the open window, or null.</summary>
    public static IRenderDevice? Device { get; set; }

    public static void Release(EngineObject obj)
    {
        switch (obj)
        {
            case Mesh mesh:
                if (mesh.GpuHandle != null) Device?.Release(mesh);
                mesh.GpuHandle = null;
                mesh.UploadedVersion = 0;
                break;
            case Texture2D t2:
                if (t2.GpuHandle != null)
                {
                    Device?.Release(t2);
                    t2.GpuCopyReleased();
                }
                t2.GpuHandle = null;
                t2.UploadedVersion = 0;
                break;
            case Shader shader:
                if (shader.Passes.Any(p => p.GpuHandle != null)) Device?.Release(shader);
                foreach (ShaderPass pass in shader.Passes)
                {
                    pass.GpuHandle = null;
                }
                break;
            case Texture texture:
                if (texture.GpuHandle != null) Device?.Release(texture);
                texture.GpuHandle = null;
                break;
        }
    }
}
