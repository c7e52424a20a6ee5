namespace Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth; the colour is the background colour (no sky is drawn).</summary>
    Skybox = 1,
    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor = 2,
    /// <summary>Depth only: the camera draws over what is there.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}

/// <summary>Extra textures a camera produces for its image passes.</summary>
[Flags]
public enum DepthTextureMode
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>The scene depth, bound as "_CameraDepthTexture".</summary>
    Depth = 1,
    /// <summary>Depth and normals; treated as <see cref="Depth"/>.</summary>
    DepthNormals = 2,
}
