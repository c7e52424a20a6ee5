using System.Collections;
using Engine;
using Engine.Bundles;
using MorvaneHot;

/// <summary>Scene loads out of bundles: in place of the current scene, or additively with the root caches that switch scenes on and off.</summary>
public sealed partial class BundleManager
{
    /// <summary>Scenes loaded additively, by scene name.</summary>
    public readonly Dictionary<string, SceneMgrUtils.SceneRootCache> sceneFastshot = new(StringComparer.Ordinal);

    /// <summary>Root objects of the scene that an additive load will replace.</summary>
    public readonly List<GameObject> lPendingDestroy = new();

    /// <summary>
    /// Loads the scene in place of the current one, as a task on <paramref name="owner"/>, then unloads the
    /// scene's bundle (its objects stay). When the scene cannot be loaded, <paramref name="failed"/> hears why
    /// and <paramref name="callback"/> is not called.
    /// </summary>
    public TaskHandle LoadScene(Behaviour owner, string sceneName, Callback? callback, Callback<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(sceneName);
        return owner.StartTask(LoadSceneInBundle(sceneName, callback, failed, additive: false, null));
    }

    /// <summary>
    /// Loads the scene additively, or, when it is loaded already, switches to it: the active scene's roots are
    /// put away and the named scene's come back; <paramref name="callback"/> gets 0. Later it gets 1 when another
    /// additive scene takes over and 2 when the scene is unloaded.
    /// </summary>
    public TaskHandle? LoadSceneAdd(Behaviour owner, string sceneName, Callback<int>? callback, Callback<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(sceneName);
        Scene? named = SceneManager.GetSceneByName(sceneName);
        if (named != null && named.IsLoaded)
        {
            Scene active = SceneManager.GetActiveScene();
            if (sceneFastshot.TryGetValue(active.Name, out SceneMgrUtils.SceneRootCache? activeCache) && active != named)
            {
                activeCache.OnDeactiveScene(active);
            }
            SceneManager.SetActiveScene(named);
            if (sceneFastshot.TryGetValue(named.Name, out SceneMgrUtils.SceneRootCache? namedCache))
            {
                namedCache.OnActiveScene(named);
            }
            callback?.Invoke(0);
            return null;
        }
        Scene current = SceneManager.GetActiveScene();
        if (!sceneFastshot.ContainsKey(current.Name))
        {
            lPendingDestroy.AddRange(current.GetRootGameObjects());
        }
        return owner.StartTask(LoadSceneInBundle(sceneName, null, failed, additive: true, callback));
    }

    /// <summary>The engine's notice that a scene was unloaded: its root cache, if any, calls back with 2 and is dropped.</summary>
    public void OnSceneUnloaded(Scene scene)
    {
        if (scene != null && sceneFastshot.Remove(scene.Name, out SceneMgrUtils.SceneRootCache? cache))
        {
            cache.OnUnloadScene();
        }
    }

    private IEnumerator LoadSceneInBundle(string sceneName, Callback? callback, Callback<string>? failed, bool additive, Callback<int>? addCallback)
    {
        AB.ABIndexer? entry = abFetcher?.GetABIndexer(sceneName + SceneExtension);
        if (entry == null)
        {
            yield return additive ? LoadLevelAsyncAdd(sceneName, addCallback, failed) : LoadLevelAsync(sceneName, callback, failed);
            yield break;
        }
        if (GetBundle(entry.ab) == null)
        {
            Logger.LogError("Failed to load scene: " + sceneName);
            failed?.Invoke("the bundle '" + entry.ab.bundle + "' cannot be opened");
            yield break;
        }
        yield return additive ? LoadLevelAsyncAdd(entry.ShortName, addCallback, failed) : LoadLevelAsync(entry.ShortName, callback, failed);
        UnloadBundle(entry.ab);
    }

    private static IEnumerator LoadLevelAsync(string sceneName, Callback? callback, Callback<string>? failed)
    {
        Logger.LogFormat("LoadLevelAsync load level : {0}, startTime = {1}", sceneName, Time.RealtimeSinceStartup);
        AsyncOperation? op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        if (op == null)
        {
            Logger.LogError("Failed to load scene: " + sceneName);
            failed?.Invoke("no scene '" + sceneName + "' can be loaded");
            yield break;
        }
        yield return op;
        callback?.Invoke();
        Logger.LogFormat("LoadLevelAsync load level : {0} endTime = {1}", sceneName, Time.RealtimeSinceStartup);
        yield return Resources.UnloadUnusedAssets();
    }

    private IEnumerator LoadLevelAsyncAdd(string sceneName, Callback<int>? callback, Callback<string>? failed)
    {
        Scene previous = SceneManager.GetActiveScene();
        AsyncOperation? op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        if (op == null)
        {
            Logger.LogError("Failed to load scene: " + sceneName);
            lPendingDestroy.Clear();
            failed?.Invoke("no scene '" + sceneName + "' can be loaded");
            yield break;
        }
        yield return op;
        Scene? loaded = SceneManager.GetSceneByName(sceneName);
        if (loaded != null && loaded.IsLoaded)
        {
            if (!string.IsNullOrEmpty(previous.Name))
            {
                if (sceneFastshot.TryGetValue(previous.Name, out SceneMgrUtils.SceneRootCache? prevCache))
                {
                    prevCache.OnDeactiveScene(previous);
                }
                else
                {
                    foreach (GameObject go in lPendingDestroy)
                    {
                        if (EngineObject.IsAlive(go))
                        {
                            EngineObject.Destroy(go);
                        }
                    }
                    lPendingDestroy.Clear();
                }
            }
            if (!sceneFastshot.ContainsKey(sceneName))
            {
                sceneFastshot[sceneName] = new SceneMgrUtils.SceneRootCache(loaded, callback);
            }
            SceneManager.SetActiveScene(loaded);
        }
        callback?.Invoke(0);
        yield return Resources.UnloadUnusedAssets();
    }
}
