namespace Engine.Rendering;

/// <summary>Kind of light. Only directional lights shade the built-in lit shader.</summary>
public enum LightType
{
    /// <summary>Spot light (kept for assets; does not shade).</summary>
    Spot = 0,
    /// <summary>Parallel light along the light object's forward axis.</summary>
    Directional = 1,
    /// <summary>Point light (kept for assets; does not shade).</summary>
    Point = 2,
}
