namespace Engine.Rendering;

/// <summary>Which scale a particle system follows.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The whole hierarchy's scale (the object's lossy scale) scales positions, speeds and sizes.</summary>
    Hierarchy = 0,
    /// <summary>Only the object's own local scale applies; parents' scale is ignored.</summary>
    Local = 1,
    /// <summary>Scale moves the emission shape only; particle sizes stay as set.</summary>
    Shape = 2,
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter object.</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World = 1,
}
