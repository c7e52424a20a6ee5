using Engine.Lua;

namespace Engine;

/// <summary>
/// The device's attitude sensor. A desktop has none: the attitude stays the identity unless the debug keys tilt it
/// (I and K pitch, J and L roll, 30 degrees a second while held; O levels it again). Main thread.
/// </summary>
[Engine.Lua.LuaCamelCase]
public sealed class Gyroscope
{
    /// <summary>Degrees per second the debug keys tilt by.</summary>
    public const float DebugTiltSpeed = 30f;

    private float pitch;
    private float roll;

    /// <summary>Whether the sensor is switched on; the attitude only follows the debug keys while it is.</summary>
    [LuaExport]
    public bool enabled { get; set; }

    /// <summary>The device's orientation in space.</summary>
    [LuaExport]
    public Quaternion attitude { get; private set; } = Quaternion.Identity;

    /// <summary>Reads the debug keys for a frame of <paramref name="deltaSeconds"/>.</summary>
    public void Update(IReadOnlyCollection<KeyCode> keysHeld, float deltaSeconds)
    {
        if (!enabled)
        {
            return;
        }
        float step = DebugTiltSpeed * deltaSeconds;
        if (keysHeld.Contains(KeyCode.O))
        {
            pitch = roll = 0f;
        }
        pitch += (keysHeld.Contains(KeyCode.I) ? step : 0f) - (keysHeld.Contains(KeyCode.K) ? step : 0f);
        roll += (keysHeld.Contains(KeyCode.L) ? step : 0f) - (keysHeld.Contains(KeyCode.J) ? step : 0f);
        pitch = Mathf.Clamp(pitch, -90f, 90f);
        roll = Mathf.Clamp(roll, -90f, 90f);
        attitude = Quaternion.Euler(pitch, roll, 0f);
    }

    /// <summary>Off and level, as at start.</summary>
    public void Reset()
    {
        enabled = false;
        pitch = roll = 0f;
        attitude = Quaternion.Identity;
    }
}
