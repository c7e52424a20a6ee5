using Engine;
using Engine.Lua;

/// <summary>
/// The script API's transform setters from plain numbers: one crossing instead of a vector built in Lua and a
/// property set. Angles are degrees; "local" is relative to the parent. They expect a live object or transform.
/// </summary>
public static partial class Lua
{
    /// <summary>Sets the object's world position.</summary>
    [LuaExport]
    public static void SetGameObjectPosition(GameObject go, float x, float y, float z) => Live(go).Position = new Vector3(x, y, z);

    /// <summary>Sets the object's local position.</summary>
    [LuaExport]
    public static void SetGameObjectLocalPosition(GameObject go, float x, float y, float z) => Live(go).LocalPosition = new Vector3(x, y, z);

    /// <summary>Sets the object's local scale.</summary>
    [LuaExport]
    public static void SetGameObjectScale(GameObject go, float x, float y, float z) => Live(go).LocalScale = new Vector3(x, y, z);

    /// <summary>Sets the object's local rotation to <paramref name="angle"/> about the up axis (0, 1, 0).</summary>
    [LuaExport]
    public static void SetGameObjectRotationY(GameObject go, float angle) => Live(go).LocalRotation = Quaternion.AngleAxis(angle, Vector3.Up);

    /// <summary>Sets the world position.</summary>
    [LuaExport]
    public static void SetTransformPosition(Transform t, float x, float y, float z) => Live(t).Position = new Vector3(x, y, z);

    /// <summary>Sets the local position.</summary>
    [LuaExport]
    public static void SetTransformLocalPosition(Transform t, float x, float y, float z) => Live(t).LocalPosition = new Vector3(x, y, z);

    /// <summary>Sets the local scale.</summary>
    [LuaExport]
    public static void SetTransformScale(Transform t, float x, float y, float z) => Live(t).LocalScale = new Vector3(x, y, z);

    /// <summary>Sets the world rotation to <paramref name="angle"/> about the axis. Scripts call it by this spelling ("Rotatio").</summary>
    [LuaExport]
    public static void SetTransformRotatioAngleAxis(Transform t, float angle, float x, float y, float z) =>
        Live(t).Rotation = Quaternion.AngleAxis(angle, new Vector3(x, y, z));

    /// <summary>Sets the local rotation to <paramref name="angle"/> about the axis. Scripts call it by this spelling ("Rotatio").</summary>
    [LuaExport]
    public static void SetTransformLocalRotatioAngleAxis(Transform t, float angle, float x, float y, float z) =>
        Live(t).LocalRotation = Quaternion.AngleAxis(angle, new Vector3(x, y, z));

    /// <summary>Sets the world Euler angles.</summary>
    [LuaExport]
    public static void SetTransformEulerAngles(Transform t, float x, float y, float z) => Live(t).EulerAngles = new Vector3(x, y, z);

    /// <summary>Sets the local Euler angles.</summary>
    [LuaExport]
    public static void SetTransformLocalEulerAngles(Transform t, float x, float y, float z) => Live(t).LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>Sets the local Euler angles to (angle, 0, 0).</summary>
    [LuaExport]
    public static void SetTransformLocalRotationX(Transform t, float angle) => Live(t).LocalEulerAngles = new Vector3(angle, 0f, 0f);

    /// <summary>Sets the local Euler angles to (0, angle, 0).</summary>
    [LuaExport]
    public static void SetTransformLocalRotationY(Transform t, float angle) => Live(t).LocalEulerAngles = new Vector3(0f, angle, 0f);

    /// <summary>Sets the local Euler angles to (0, 0, angle).</summary>
    [LuaExport]
    public static void SetTransformLocalRotationZ(Transform t, float angle) => Live(t).LocalEulerAngles = new Vector3(0f, 0f, angle);

    /// <summary>Turns the transform to look at the world point.</summary>
    [LuaExport]
    public static void SetTransformLookAt(Transform t, float x, float y, float z) => Live(t).LookAt(new Vector3(x, y, z));

    /// <summary>Rotates by <paramref name="angle"/> about the transform's own right axis.</summary>
    [LuaExport]
    public static void RotateTransformRoundRight(Transform t, float angle) => Live(t).Rotate(Vector3.Right, angle, Space.Self);

    /// <summary>The local point (x, y, z) in world coordinates.</summary>
    [LuaExport]
    public static Vector3 LocalToWorldPosition(Transform t, float x, float y, float z) => Live(t).TransformPoint(new Vector3(x, y, z));

    private static Transform Live(GameObject? go) =>
        EngineObject.IsAlive(go) ? go!.Transform : throw new LuaException("a live GameObject is expected, got " + (go == null ? "nil" : "a destroyed one"));

    private static Transform Live(Transform? t) =>
        EngineObject.IsAlive(t) ? t! : throw new LuaException("a live Transform is expected, got " + (t == null ? "nil" : "a destroyed one"));
}
