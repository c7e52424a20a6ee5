namespace Engine.Hosting;

/// <summary>A monotonic source of real time for the frame loop; hosts inject one so tests stay deterministic.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin; never decreases.</summary>
    double Seconds { get; }
}
