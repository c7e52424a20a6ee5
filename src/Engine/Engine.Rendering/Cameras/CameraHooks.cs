namespace Engine.Rendering;

/// <summary>A behaviour on a camera's object that wants to run before the camera picks what it draws.</summary>
public interface ICameraPreCull
{
    /// <summary>Called each time the camera renders, before culling; main thread.</summary>
    void OnPreCull();
}

/// <summary>A behaviour on a camera's object that wants to run just before the camera draws.</summary>
public interface ICameraPreRender
{
    /// <summary>Called after culling, before the camera clears and draws; main thread.</summary>
    void OnPreRender();
}

/// <summary>A behaviour on a camera's object that wants to run after the camera drew.</summary>
public interface ICameraPostRender
{
    /// <summary>Called after the camera drew its renderers, before image passes; main thread.</summary>
    void OnPostRender();
}

/// <summary>
/// A full-screen pass on a camera's object. While one is enabled the camera draws into a temporary
/// render texture; the passes run in component order, each reading the previous result, and the
/// last result is copied to the camera's target.
/// </summary>
public interface IImageEffect
{
    /// <summary>Writes the processed <paramref name="source"/> into <paramref name="destination"/>, usually with <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/>.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
