using Engine.Bundles;

namespace MorvaneHot;

/// <summary>The settings of a light-beam mesh: a cone's two radii, its length and how finely it is divided. Kept as data; nothing builds the mesh yet.</summary>
public sealed class LightbeamSettings : DataAsset
{
    /// <summary>Radius at the beam's source.</summary>
    public float RadiusTop = 1f;

    /// <summary>Radius at its far end.</summary>
    public float RadiusBottom = 5f;

    /// <summary>Length.</summary>
    public float Length = 10f;

    /// <summary>Divisions around.</summary>
    public int Subdivisions = 25;

    /// <summary>Divisions along.</summary>
    public int SubdivisionsHeight = 6;
}
