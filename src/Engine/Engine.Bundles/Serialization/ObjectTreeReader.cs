using System.Text.Json;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// Builds object trees from the template and scene JSON shape: objects with their transform,
/// components by registered type name, stored field values and references between parts. Objects
/// and components are all made first, fields are filled second, so a reference may point forward.
/// </summary>
internal sealed class ObjectTreeReader
{
    // Longest name a message's object path shows.
    private const int ShownNameLength = 48;

    private readonly string path;
    private readonly IAssetSource source;
    private readonly Dictionary<string, EngineObject> parts = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Fields, string Where)> pendingFields = new();
    private readonly List<GameObject> inactive = new();
    private readonly List<(GameObject Root, bool Active)> builtRoots = new();
    private JsonElement[]? stagedRoots;
    private int nextRoot;

    public ObjectTreeReader(string path, IAssetSource source)
    {
        this.path = path;
        this.source = source;
    }

    /// <summary>Builds the template under "root", outside any scene. Throws <see cref="AssetFormatException"/> when there is none.</summary>
    public GameObject ReadTemplate(JsonElement document)
    {
        if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("root", out JsonElement root) || root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetFormatException("a template must be a JSON object with a \"root\" object");
        }
        GameObject template = BuildObject(root, null, asTemplate: true);
        FillFields();
        return template;
    }

    /// <summary>
    /// Builds the objects under "roots" into the scene that new objects go to (the scene being loaded).
    /// Awake is held back until every field is set, as it would be for objects that come from a file.
    /// </summary>
    public void ReadScene(JsonElement document)
    {
        if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
        {
            throw new AssetFormatException("a scene must be a JSON object with a \"roots\" array");
        }
        using (GameObject.DeferAwake())
        {
            foreach (JsonElement root in roots.EnumerateArray())
            {
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Report("a root entry is not an object; skipped");
                    continue;
                }
                BuildObject(root, null, asTemplate: false);
            }
            FillFields();
        }
    }

    /// <summary>
    /// Starts a scene build spread over calls: checks the "roots" array and returns how many roots it holds;
    /// <see cref="BuildNextRoot"/>, <see cref="FinishStagedScene"/> and <see cref="ActivateStagedRoots"/> follow.
    /// The document must stay alive until <see cref="FinishStagedScene"/>. Throws <see cref="AssetFormatException"/>.
    /// </summary>
    public int BeginStagedScene(JsonElement document)
    {
        if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
        {
            throw new AssetFormatException("a scene must be a JSON object with a \"roots\" array");
        }
        stagedRoots = roots.EnumerateArray().ToArray();
        return stagedRoots.Length;
    }

    /// <summary>
    /// Builds the next root of a staged scene into the scene new objects go to, switched off so nothing in it wakes
    /// yet; false when every root is built.
    /// </summary>
    public bool BuildNextRoot()
    {
        if (stagedRoots == null || nextRoot >= stagedRoots.Length)
        {
            return false;
        }
        JsonElement root = stagedRoots[nextRoot++];
        if (root.ValueKind != JsonValueKind.Object)
        {
            Report("a root entry is not an object; skipped");
            return true;
        }
        using (GameObject.DeferAwake())
        {
            GameObject go = BuildObject(root, null, asTemplate: false);
            builtRoots.Add((go, go.ActiveSelf && !inactive.Contains(go)));
            go.SetActive(false);
        }
        return true;
    }

    /// <summary>Fills the stored fields of a staged scene once all its roots are built (references may point across roots).</summary>
    public void FinishStagedScene() => FillFields();

    /// <summary>Switches on the roots of a staged scene that are stored active; call inside a deferred-awake scope.</summary>
    public void ActivateStagedRoots()
    {
        foreach ((GameObject go, bool active) in builtRoots)
        {
            if (active && !go.IsDestroyed)
            {
                go.SetActive(true);
            }
        }
    }

    private GameObject BuildObject(JsonElement json, Transform? parent, bool asTemplate)
    {
        string name = json.TryGetProperty("name", out JsonElement n) && JsonText.TryGetString(n, out string given) ? given : "GameObject";
        GameObject go = asTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        string where = parent == null ? $"object '{Shown(name)}'" : $"object '{PathOf(go)}'";
        var reader = new ValueReader((_, _) => throw new AssetFormatException("object settings cannot hold references"));

        foreach (JsonProperty property in json.EnumerateObject())
        {
            string? key = JsonText.NameOf(property);
            if (key == null)
            {
                Report($"{where}: a key is not valid UTF-8; ignored");
                continue;
            }
            try
            {
                switch (key)
                {
                    case "name":
                    case "components":
                    case "children":
                        break;
                    case "id":
                        AddPart(property.Value, go, where);
                        break;
                    case "active":
                        if (!(bool)reader.Read(property.Value, typeof(bool))!)
                        {
                            inactive.Add(go);
                        }
                        break;
                    case "layer":
                        go.Layer = (int)reader.Read(property.Value, typeof(int))!;
                        break;
                    case "tag":
                        go.Tag = (string?)reader.Read(property.Value, typeof(string)) ?? GameObject.UntaggedTag;
                        break;
                    case "position":
                        go.Transform.LocalPosition = (Vector3)reader.Read(property.Value, typeof(Vector3))!;
                        break;
                    case "rotation":
                        go.Transform.LocalRotation = Quaternion.Euler((Vector3)reader.Read(property.Value, typeof(Vector3))!);
                        break;
                    case "scale":
                        go.Transform.LocalScale = (Vector3)reader.Read(property.Value, typeof(Vector3))!;
                        break;
                    default:
                        Report($"{where}: unknown key \"{key}\"; ignored");
                        break;
                }
            }
            catch (Exception ex) when (ex is AssetFormatException or ArgumentException)
            {
                // A value the object itself refuses (a layer past 31) is bad data too: the rest of the file still loads.
                Report($"{where}: \"{key}\": {ex.Message}; left at its default");
            }
        }

        if (json.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement component in components.EnumerateArray())
                {
                    AddComponent(go, component, where);
                }
            }
            else
            {
                Report($"{where}: \"components\" is not an array; ignored");
            }
        }

        if (json.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement child in children.EnumerateArray())
                {
                    if (child.ValueKind == JsonValueKind.Object)
                    {
                        BuildObject(child, go.Transform, asTemplate);
                    }
                    else
                    {
                        Report($"{where}: a child entry is not an object; skipped");
                    }
                }
            }
            else
            {
                Report($"{where}: \"children\" is not an array; ignored");
            }
        }
        return go;
    }

    private void AddComponent(GameObject go, JsonElement json, string where)
    {
        string? typeName = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("type", out JsonElement t)
            && JsonText.TryGetString(t, out string text) ? text : null;
        if (typeName == null)
        {
            Report($"{where}: a component has no \"type\" name; skipped");
            return;
        }
        Type? type = ComponentTypes.Find(typeName);
        if (type == null)
        {
            EngineLog.Error($"[bundles] '{path}' in {source.Description}: {where}: unknown component type '{typeName}'. The object is built without it.");
            return;
        }
        Component component;
        try
        {
            component = go.AddComponent(type);
        }
        catch (Exception ex)
        {
            // A component whose constructor throws must not take the rest of the file down with it.
            Report($"{where}: adding '{typeName}' failed ({(ex.InnerException ?? ex).Message}); built without it");
            return;
        }
        string componentWhere = $"{where}, component '{typeName}'";
        if (json.TryGetProperty("id", out JsonElement id))
        {
            AddPart(id, component, componentWhere);
        }
        if (json.TryGetProperty("fields", out JsonElement fields))
        {
            pendingFields.Add((component, fields, componentWhere));
        }
    }

    private void FillFields()
    {
        var references = new ReferenceResolver(source, parts);
        var reader = new ValueReader(references.Resolve);
        foreach ((Component component, JsonElement fields, string where) in pendingFields)
        {
            reader.Populate(component, fields, problem => Report($"{where}: {problem}"));
        }
        // Stored fields were written past the setters; let each component bring them back within its limits,
        // as it does after a clone.
        foreach ((Component component, _, string where) in pendingFields)
        {
            if (component is IStoredFieldsCallbacks callbacks)
            {
                try
                {
                    callbacks.OnAfterDeserialize();
                }
                catch (Exception ex)
                {
                    Report($"{where}: rebuilding it after loading failed ({ex.GetType().Name}: {ex.Message})");
                }
            }
        }
        // Deactivate last, so that setting up an object never depends on whether it is active.
        foreach (GameObject go in inactive)
        {
            go.SetActive(false);
        }
    }

    private void AddPart(JsonElement id, EngineObject part, string where)
    {
        if (id.ValueKind is not (JsonValueKind.Number or JsonValueKind.String))
        {
            Report($"{where}: an id must be a number or a string; ignored");
            return;
        }
        string key = ReferenceResolver.IdKey(id);
        if (!parts.TryAdd(key, part))
        {
            Report($"{where}: the id {key} is already used in this file; ignored");
        }
    }

    private static string PathOf(GameObject go)
    {
        var names = new Stack<string>();
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            names.Push(Shown(t.GameObject.Name));
        }
        return string.Join("/", names);
    }

    // Names come from the file, and every object's messages name its path: shown whole, a long name above
    // thousands of children was copied once for each of them (a 1 MB template took 20 s to build).
    private static string Shown(string name) => name.Length > ShownNameLength ? name[..(ShownNameLength - 3)] + "..." : name;

    private void Report(string problem) => EngineLog.Warning($"[bundles] '{path}' in {source.Description}: {problem}.");
}
