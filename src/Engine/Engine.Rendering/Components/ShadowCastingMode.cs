namespace Engine.Rendering;

/// <summary>Whether a renderer casts shadows. Kept for assets and scripts; this renderer draws no shadows.</summary>
public enum ShadowCastingMode
{
    /// <summary>No shadows.</summary>
    Off = 0,
    /// <summary>Casts shadows.</summary>
    On = 1,
    /// <summary>Casts shadows from both faces.</summary>
    TwoSided = 2,
    /// <summary>Only the shadow is drawn.</summary>
    ShadowsOnly = 3,
}
