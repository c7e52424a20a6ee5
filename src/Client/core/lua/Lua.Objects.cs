using Engine;
using Engine.Lua;

/// <summary>The script API's part that makes objects from bundle templates and keeps them across scene loads.</summary>
public static partial class Lua
{
    /// <summary>A new object from the bundle template <paramref name="name"/>, or null when there is no such template.</summary>
    [LuaExport]
    public static GameObject? CreateGoFromRes(string name)
    {
        GameObject? template = TemplateOf(name);
        return template == null ? null : EngineObject.Instantiate(template);
    }

    /// <summary>A new object from the bundle template <paramref name="name"/> at a position with a rotation, or null.</summary>
    [LuaExport]
    public static GameObject? CreateGoFromRes2(string name, Vector3 position, Quaternion rotation)
    {
        GameObject? template = TemplateOf(name);
        return template == null ? null : EngineObject.Instantiate(template, position, rotation);
    }

    /// <summary>Keeps the object across scene loads; nothing for a missing one.</summary>
    [LuaExport]
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj))
        {
            EngineObject.DontDestroyOnLoad(obj!);
        }
    }

    private static GameObject? TemplateOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        // The resource manager is the scripts' front; before "Main" exists its look-up is the bundle manager's own.
        EngineObject? asset = ResManager.Instance != null
            ? ResManager.Instance.GetAsset(name, typeof(GameObject))
            : BundleManager.Instance.GetAsset(name, typeof(GameObject));
        return asset as GameObject;
    }
}
