using Engine;
using MorvaneHot;

/// <summary>Helpers of additive scene switching.</summary>
public static class SceneMgrUtils
{
    /// <summary>What one root object's active state was when its scene was put away.</summary>
    public sealed class SceneRootObjCache
    {
        /// <summary>The root object's instance id.</summary>
        public int InstanceID;

        /// <summary>Whether it was active in the hierarchy.</summary>
        public bool IsActive;
    }

    /// <summary>
    /// Remembers which roots of an additively loaded scene were active, so the scene can be put away (roots
    /// off, callback 1) and brought back (roots as they were). Roots made after the cache are left alone.
    /// </summary>
    public sealed class SceneRootCache
    {
        /// <summary>The scene's name.</summary>
        public readonly string SceneName;

        /// <summary>The caller's scene callback: 0 loaded and active, 1 put away, 2 unloaded.</summary>
        public readonly Callback<int>? LoadCallback;

        /// <summary>The known roots by instance id.</summary>
        public readonly Dictionary<int, SceneRootObjCache> rootObjs = new();

        private readonly Dictionary<int, GameObject> roots = new();

        /// <summary>Records every root of <paramref name="scene"/> with its current state.</summary>
        public SceneRootCache(Scene scene, Callback<int>? callback)
        {
            ArgumentNullException.ThrowIfNull(scene);
            SceneName = scene.Name;
            LoadCallback = callback;
            foreach (GameObject go in scene.GetRootGameObjects())
            {
                int id = go.GetInstanceID();
                roots[id] = go;
                rootObjs[id] = new SceneRootObjCache { InstanceID = id, IsActive = go.ActiveInHierarchy };
            }
        }

        /// <summary>For its own scene: records each known root's state, switches it off and calls back with 1.</summary>
        public void OnDeactiveScene(Scene scene)
        {
            if (scene == null || scene.Name != SceneName)
            {
                return;
            }
            foreach ((int id, GameObject go) in roots)
            {
                if (!EngineObject.IsAlive(go))
                {
                    continue;
                }
                rootObjs[id].IsActive = go.ActiveInHierarchy;
                go.SetActive(false);
            }
            LoadCallback?.Invoke(1);
        }

        /// <summary>Gives every known root the state it had when the scene was put away.</summary>
        public void OnActiveScene(Scene scene)
        {
            foreach ((int id, GameObject go) in roots)
            {
                if (EngineObject.IsAlive(go))
                {
                    go.SetActive(rootObjs[id].IsActive);
                }
            }
        }

        /// <summary>Calls back with 2.</summary>
        public void OnUnloadScene() => LoadCallback?.Invoke(2);
    }
}
