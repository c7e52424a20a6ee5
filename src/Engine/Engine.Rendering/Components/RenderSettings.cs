namespace Engine.Rendering;

/// <summary>Scene-wide lighting values shared by every camera.</summary>
public static class RenderSettings
{
    /// <summary>Light added everywhere, on top of the directional light.</summary>
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Back to the defaults; hosts call it when they start afresh.</summary>
    internal static void Reset() => AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
}
