using Engine;

/// <summary>
/// On the loading screen's figures (the bundle template "loading_dragon.prefab"): places and scales each figure
/// between its narrowest-screen and widest-screen values by the screen's aspect (height / width). Not exposed to
/// scripts. Main thread.
/// </summary>
public sealed class LoadingDragonUI : Behaviour
{
    /// <summary>The aspect at which every figure takes its first position and scale.</summary>
    public const float MinAspect = 1.32f;

    /// <summary>The aspect from which on every figure takes its second position and scale.</summary>
    public const float MaxAspect = 2.165f;

    /// <summary>The figures.</summary>
    public GameObject?[]? spines;

    /// <summary>
    /// Four vectors per figure, in the order of <see cref="spines"/>: position at the narrowest aspect, position at
    /// the widest, scale at the narrowest, scale at the widest.
    /// </summary>
    public Vector3[]? parameter;

    /// <summary>Puts <paramref name="go"/> at <paramref name="rate"/> (0..1) of the way between the two positions and scales.</summary>
    public static void UpdateSpine(GameObject? go, Vector3 minPos, Vector3 maxPos, Vector3 minScale, Vector3 maxScale, float rate)
    {
        if (go == null || !go)
        {
            return;
        }
        Vector3 at = GetValue(rate, minPos, maxPos), scale = GetValue(rate, minScale, maxScale);
        Lua.SetGameObjectLocalPosition(go, at.x, at.y, at.z);
        Lua.SetGameObjectScale(go, scale.x, scale.y, scale.z);
    }

    /// <summary><paramref name="minV"/> + (<paramref name="maxV"/> − <paramref name="minV"/>) × <paramref name="rate"/>, per component.</summary>
    public static Vector3 GetValue(float rate, Vector3 minV, Vector3 maxV) => new(
        minV.x + (maxV.x - minV.x) * rate,
        minV.y + (maxV.y - minV.y) * rate,
        minV.z + (maxV.z - minV.z) * rate);

    /// <inheritdoc />
    protected override void Awake()
    {
        if (spines == null)
        {
            return;
        }
        float aspect = LoginProcess.ClampedAspect(MinAspect, MaxAspect);
        Logger.LogYellow("aspect = " + aspect);
        float rate = (aspect - MinAspect) / (MaxAspect - MinAspect);
        Vector3[] p = parameter ?? [];
        for (int i = 0; i < spines.Length; i++)
        {
            // The template comes from a downloaded bundle: a figure without its four vectors stays where it was put.
            if (4 * i + 3 >= p.Length)
            {
                Logger.LogWarning("[ui] The figure " + i + " of '" + Name + "' has no placement values. It keeps its place.");
                continue;
            }
            UpdateSpine(spines[i], p[4 * i], p[4 * i + 1], p[4 * i + 2], p[4 * i + 3], rate);
        }
    }
}
