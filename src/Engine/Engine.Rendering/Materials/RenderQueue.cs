namespace Engine.Rendering;

/// <summary>Standard render-queue values. Cameras draw lower queues first; above <see cref="GeometryLast"/> draws back to front.</summary>
public static class RenderQueue
{
    /// <summary>Drawn first (sky, backdrops).</summary>
    public const int Background = 1000;
    /// <summary>Opaque geometry.</summary>
    public const int Geometry = 2000;
    /// <summary>Alpha-tested geometry.</summary>
    public const int AlphaTest = 2450;
    /// <summary>Last queue sorted as opaque (front to back); higher queues sort back to front.</summary>
    public const int GeometryLast = 2500;
    /// <summary>Blended geometry.</summary>
    public const int Transparent = 3000;
    /// <summary>Drawn last.</summary>
    public const int Overlay = 4000;
}
