/*
 * Finds game objects in the scenes that SceneManager.ScenesToSearch returns. Find splits its
 * argument on slashes and picks the starting objects: scene roots after a leading slash, otherwise
 * active objects at any depth, through AllLiveObjects. Descend matches the remaining names level
 * by level, and the first full match in search order wins.
 */
namespace Engine;

/// <summary>Name and path look-ups over the loaded scenes and the kept-across-loads scene.</summary>
internal static class SceneSearch
{
    /// <summary>
    /// Runs lazily, so destroyed and active states are tested as the caller reaches each object,
    /// not at the call.
    /// </summary>
    internal static IEnumerable<GameObject> AllLiveObjects(bool includeInactive)
    {
        foreach (Scene scene in SceneManager.ScenesToSearch())
        {
            // The copy lets a caller add or remove roots while enumerating.
            foreach (GameObject root in scene.roots.ToArray())
            {
                foreach (GameObject go in SceneRuntime.DepthFirst(root))
                {
                    if (!go.IsDestroyed && (includeInactive || go.activeInHierarchy))
                    {
                        yield return go;
                    }
                }
            }
        }
    }

    internal static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        bool rooted = nameOrPath[0] == '/';
        // Empty pieces are dropped: "/A//B/" gives A and B, while "/" alone gives no parts and
        // ends in null.
        string[] parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        IEnumerable<GameObject> starts = rooted
            ? SceneManager.ScenesToSearch().SelectMany(s => s.roots.ToArray())
            : AllLiveObjects(includeInactive: false);
        foreach (GameObject start in starts)
        {
            if (start.IsDestroyed || !start.activeInHierarchy || start.Name != parts[0])
            {
                continue;
            }
            if (parts.Length == 1)
            {
                return start;
            }
            GameObject? found = Descend(start.Transform, parts, 1);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// For "A/B/C" the start already matched A, so index 1 seeks B among its children and the
    /// recursion seeks C at 2.
    /// </summary>
    private static GameObject? Descend(Transform from, string[] parts, int index)
    {
        foreach (Transform child in from.children)
        {
            if (child.Name != parts[index] || !child.GameObject.activeInHierarchy)
            {
                continue;
            }
            if (index == parts.Length - 1)
            {
                return child.GameObject;
            }
            // A dead end here falls through to the next sibling, which may share the name.
            GameObject? found = Descend(child, parts, index + 1);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
