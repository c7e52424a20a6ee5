namespace Engine.Rendering;

/// <summary>Drawing outside the cameras' normal pass: full-target copies through a material. Main thread only.</summary>
public static class Graphics
{
    private static Material? copyMaterial;

    /// <summary>
    /// Whether meshes of axis-aligned, one-colour rectangles under flat shaders (sprites, text, UI, quad batches)
    /// may be drawn as one point per rectangle where the camera looks straight at them: the same pixels for a
    /// quarter of the vertices and half the primitives. On by default; off draws everything as triangles.
    /// </summary>
    public static bool PointQuads { get; set; } = true;

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null = the screen).</summary>
    public static void Blit(Texture? source, RenderTexture? destination) =>
        Blit(source, destination, copyMaterial ??= new Material(Shader.Find("Hidden/BlitCopy")) { Name = "BlitCopy" }, 0);

    /// <summary>
    /// Draws a full-target quad into <paramref name="destination"/> (null = the screen) with
    /// <paramref name="material"/>, whose "_MainTex" is set to <paramref name="source"/>; <paramref name="pass"/>
    /// -1 draws every pass. The destination becomes <see cref="RenderTexture.Active"/>.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        material ??= copyMaterial ??= new Material(Shader.Find("Hidden/BlitCopy")) { Name = "BlitCopy" };
        RenderPipeline.Current.Blit(source, destination, null, material, pass);
        RenderTexture.Active = destination;
    }

    /// <summary>Draws submesh 0 of <paramref name="mesh"/> now with pass <paramref name="pass"/> of <paramref name="material"/> into the active render texture or the screen, under the current camera's matrices.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderPipeline.Current.DrawNow(mesh, material, pass, matrix, RenderPipeline.Current.CurrentFrame);
    }
}
