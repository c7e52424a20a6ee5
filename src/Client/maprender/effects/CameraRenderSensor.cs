using Engine.Rendering;

namespace MorvaneHot;

/// <summary>Forwards its camera's render events to its script: "OnPreCull", "OnPreRender" and "OnPostRender".</summary>
public sealed class CameraRenderSensor : LuaBehaviourBase, ICameraPreCull, ICameraPreRender, ICameraPostRender
{
    /// <summary>Before the camera culls.</summary>
    public void OnPreCull() => Forward("OnPreCull");

    /// <summary>Before the camera renders.</summary>
    public void OnPreRender() => Forward("OnPreRender");

    /// <summary>After the camera rendered.</summary>
    public void OnPostRender() => Forward("OnPostRender");
}
