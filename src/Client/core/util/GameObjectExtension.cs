using System.Collections;
using Engine;
using Engine.Lua;

namespace MorvaneHot;

/// <summary>Operations on scene objects: children, layers, components and fire-and-forget tasks. Main thread.</summary>
public static class GameObjectExtension
{
    /// <summary>The direct children, in order.</summary>
    [LuaExport]
    public static List<GameObject> GetAllChildren(this GameObject go)
    {
        Transform t = go.Transform;
        var children = new List<GameObject>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            children.Add(t.GetChild(i).GameObject);
        }
        return children;
    }

    /// <summary>Destroys every direct child (at the end of the frame, as every destroy is).</summary>
    [LuaExport]
    public static void RemoveAllChildren(this GameObject go)
    {
        foreach (GameObject child in go.GetAllChildren())
        {
            EngineObject.Destroy(child);
        }
    }

    /// <summary>
    /// Destroys the object of every <typeparamref name="T"/> on <paramref name="go"/> and below it (inactive ones only when
    /// asked), the object itself included when it has one; nothing for a null object.
    /// </summary>
    public static void RemoveChildrenWithComponent<T>(this GameObject? go, bool includeInactive)
        where T : Component
    {
        if (go is null)
        {
            return;
        }
        foreach (T c in go.GetComponentsInChildren<T>(includeInactive))
        {
            EngineObject.Destroy(c.GameObject);
        }
    }

    /// <summary>The object's <typeparamref name="T"/>, added when it has none.</summary>
    public static T EnsureComponent<T>(this GameObject go)
        where T : Component =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Sets the object's layer to the layer named <paramref name="layerName"/>; an unknown name throws, as the layer setter does.</summary>
    [LuaExport]
    public static void SetLayer(this GameObject go, string layerName) => go.Layer = LayerMask.NameToLayer(layerName);

    /// <summary>Sets the layer of the object and of all its descendants.</summary>
    [LuaExport]
    public static void SetLayerRecursively(this GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (GameObject child in go.GetAllChildren())
        {
            child.SetLayerRecursively(layer);
        }
    }

    /// <summary>Like <see cref="SetLayerRecursively(GameObject, int)"/>, but changes only objects on <paramref name="oldLayer"/>; every descendant is still visited.</summary>
    [LuaExport]
    public static void SetLayerRecursively(this GameObject go, int layer, int oldLayer)
    {
        if (go.Layer == oldLayer)
        {
            go.Layer = layer;
        }
        foreach (GameObject child in go.GetAllChildren())
        {
            child.SetLayerRecursively(layer, oldLayer);
        }
    }

    /// <summary>Runs <paramref name="task"/> on a new <see cref="CoroutineBehaviour"/> of the object, which removes itself when the task ends.</summary>
    [LuaExport]
    public static TaskHandle StartCoroutineExt(this GameObject go, IEnumerator task) => go.AddComponent<CoroutineBehaviour>().Run(task);

    /// <summary>Runs the task <paramref name="start"/> returns on a new <see cref="CoroutineBehaviour"/> of the object.</summary>
    public static TaskHandle StartCoroutineExt(this GameObject go, EnumeratorDelegate start) => go.AddComponent<CoroutineBehaviour>().Run(start);
}
