using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>The script API's line and particle helpers; each does nothing when the object lacks the component.</summary>
public static partial class Lua
{
    /// <summary>Makes the object's line run from <paramref name="start"/> (point 0) to <paramref name="end"/> (point 1), <paramref name="width"/> wide.</summary>
    [LuaExport]
    public static void SetSimpleLineRenderer(GameObject? go, Vector3 start, Vector3 end, float width)
    {
        LineRenderer? line = LineOf(go);
        if (line == null)
        {
            return;
        }
        if (line.PositionCount < 2)
        {
            line.PositionCount = 2;
        }
        line.SetPosition(0, start);
        line.SetPosition(1, end);
        line.WidthMultiplier = width;
    }

    /// <summary>Sets the widths at the start and the end of the object's line.</summary>
    [LuaExport]
    public static void SetLineRendererWidth(GameObject? go, float startWidth, float endWidth)
    {
        LineRenderer? line = LineOf(go);
        if (line != null)
        {
            line.StartWidth = startWidth;
            line.EndWidth = endWidth;
        }
    }

    /// <summary>Moves point <paramref name="index"/> of the object's line; an index the line does not have is an error.</summary>
    [LuaExport]
    public static void SetLineRendererXYZ(GameObject? go, float x, float y, float z, int index) =>
        LineOf(go)?.SetPosition(index, new Vector3(x, y, z));

    /// <summary>Makes every particle system on the object and below it, inactive ones included, scale with the hierarchy.</summary>
    [LuaExport]
    public static void SetParticleScaleAble(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        foreach (ParticleSystem system in go!.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.ScalingMode = ParticleSystemScalingMode.Hierarchy;
        }
    }

    private static LineRenderer? LineOf(GameObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<LineRenderer>() : null;
}
