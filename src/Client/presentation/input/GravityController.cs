using Engine;
using Engine.Lua;

/// <summary>
/// Shifts its object within a rectangle as the device tilts, against the tilt: a parallax for backgrounds. Only
/// fast tilts move it, because the reference attitude is renewed every frame.
/// </summary>
public class GravityController : Behaviour
{
    /// <summary>Upper limit of the object's local x.</summary>
    [LuaExport] public float maxX;

    /// <summary>Lower limit of the object's local x.</summary>
    [LuaExport] public float minX;

    /// <summary>Upper limit of the object's local y.</summary>
    [LuaExport] public float maxY;

    /// <summary>Lower limit of the object's local y.</summary>
    [LuaExport] public float minY;

    /// <summary>Smallest change of the tilt value in one frame that moves the object.</summary>
    [LuaExport] public float range = 0.01f;

    /// <summary>Tilt change that sweeps the whole limit range.</summary>
    [LuaExport] public float section = 0.3f;

    /// <summary>The tilt values of the previous frame (x, y, 0).</summary>
    public Vector3 lastAttitude;

    /// <summary>The last computed movement of x per unit of tilt.</summary>
    public float meanX;

    /// <summary>The last computed movement of y per unit of tilt.</summary>
    public float meanY;

    /// <summary>Running.</summary>
    public bool isRun;

    /// <summary>Starts (true) or stops (false) following the tilt.</summary>
    [LuaExport]
    public void Run(bool run) => isRun = run;

    /// <summary>Switches the device's attitude sensor on.</summary>
    protected override void Start() => Input.gyro.enabled = true;

    /// <summary>Moves the object by this frame's tilt.</summary>
    protected override void Update()
    {
        if (isRun)
        {
            Step(Input.gyro.attitude);
        }
    }

    /// <summary>One frame of the tilt rule for attitude <paramref name="attitude"/>.</summary>
    internal void Step(Quaternion attitude)
    {
        float a = Mathf.Clamp(attitude.y, -1f, 1f);
        float b = Mathf.Clamp(-attitude.x, -1f, 1f);
        Vector3 p = Transform.LocalPosition;
        float x = p.x, y = p.y;
        if (MathF.Abs(lastAttitude.x - a) >= range)
        {
            meanX = (maxX - minX) / section;
            x = Mathf.Clamp(p.x - (a - lastAttitude.x) * meanX, minX, maxX);
        }
        if (MathF.Abs(lastAttitude.y - b) >= range)
        {
            meanY = (maxY - minY) / section;
            y = Mathf.Clamp(p.y - (b - lastAttitude.y) * meanY, minY, maxY);
        }
        Transform.LocalPosition = new Vector3(x, y, p.z);
        lastAttitude = new Vector3(a, b, 0f);
    }
}
