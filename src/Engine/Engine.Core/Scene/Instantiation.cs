/*
 * Clones a GameObject with its whole subtree; an engine object that is neither a GameObject nor a
 * component copies itself through CloneObjectInternal. Clone works in phases whose order matters:
 * CloneTree builds the nodes and components and records each source with its copy in a map,
 * CopyStoredFields then fills the components, and only afterwards is the root placed and joined to
 * a parent or a scene. The map turns a reference inside the source tree into one inside the copy,
 * so it has to be complete before the first field is copied.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Serialization;

namespace Engine;

/// <summary>Deep clones of object trees with stored fields copied and in-tree references remapped.</summary>
internal static class Instantiation
{
    /// <summary>
    /// Bounds the recursion of ScanStruct and TryCopyValue, which also ends cycles between plain
    /// objects. A component's own field is depth 0, so nested objects are copied at depths 0 to 9
    /// and one met at depth 10 is not.
    /// </summary>
    private const int MaxNesting = 10;

    /// <summary>
    /// Answers of ScanStruct by struct type, so the reflection walk isn't repeated for each value
    /// copied.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> structsWithReferences = new();

    /// <summary>
    /// Given a component, this clones its entire GameObject tree and returns the matching component
    /// of the copy. A rotation takes effect only together with a position.
    /// </summary>
    internal static T Clone<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Can't instantiate '" + original.Name + "': it was destroyed.", nameof(original));
        }
        if (parent is not null && parent.IsDestroyed)
        {
            throw new ArgumentException("Can't instantiate '" + original.Name + "' under '" + parent.Name + "': the parent was destroyed.", nameof(parent));
        }
        GameObject? sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => null,
        };
        if (sourceRoot is null)
        {
            EngineObject copy = original.CloneObjectInternal();
            copy.Name = original.Name + "(Clone)";
            return (T)copy;
        }

        // Refused whole, before any node exists: a half-made tree would be worse than none.
        if (ScriptObjectBudget.Counting)
        {
            ScriptObjectBudget.Admit(CountTree(sourceRoot));
            ScriptObjectBudget.AdmitComponents(CountComponents(sourceRoot));
        }
        // Keys are matched by identity, so whatever equality an engine object defines can't merge
        // two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Clone)>();
        GameObject cloneRoot = CloneTree(sourceRoot, null, map, pairs);
        if (ScriptObjectBudget.Counting)
        {
            foreach (EngineObject made in map.Values)
            {
                if (made is GameObject node)
                {
                    ScriptObjectBudget.Count(node);
                }
                else if (made is Component component)
                {
                    ScriptObjectBudget.Count(component);
                }
            }
        }
        cloneRoot.Name = sourceRoot.Name + "(Clone)";
        // A separate pass after the tree is built, because a field may name a node or component
        // that comes later in the tree.
        foreach ((Component source, Component clone) in pairs)
        {
            CopyStoredFields(source, clone, map);
        }

        Transform rt = cloneRoot.Transform;
        if (parent is null)
        {
            // A copy without a parent takes the source's world pose, since the source may itself
            // sit under a moved parent: a source at local x 1 under a parent at x 10, unrotated
            // and unscaled, gives a root at x 11. Under a new parent the copied local values stay
            // as the starting point.
            rt.LocalPosition = sourceRoot.Transform.Position;
            rt.LocalRotation = sourceRoot.Transform.Rotation;
        }
        if (position.HasValue)
        {
            rt.LocalPosition = position.Value;
            rt.LocalRotation = rotation ?? Quaternion.Identity;
        }

        // Awake is held back until this scope ends, so scripts wake only once the tree has its
        // fields, pose and parent or scene.
        using (GameObject.DeferAwake())
        {
            if (parent is not null)
            {
                // Read before the reparenting, while these still hold the requested world pose;
                // they are written back as world values below.
                Vector3 local = rt.LocalPosition;
                Quaternion localRot = rt.LocalRotation;
                SceneRuntime.Reparent(rt, parent);
                if (position.HasValue)
                {
                    // An explicit position is a world position even under a parent.
                    rt.Position = local;
                    rt.Rotation = localRot;
                }
            }
            else
            {
                Scene target = SceneManager.SceneForNewObjects;
                foreach (GameObject g in SceneRuntime.DepthFirst(cloneRoot))
                {
                    g.scene = target;
                }
                target.roots.Add(cloneRoot);
                // A second walk, so that every node already has its scene, and the root is in the
                // scene's list, when the first one is announced.
                foreach (GameObject g in SceneRuntime.DepthFirst(cloneRoot))
                {
                    SceneRuntime.NoteNewLiveObject(g);
                }
            }
        }
        return (T)map[original];
    }

    /// <summary>True for a struct whose stored fields can reach engine objects or other reference values.</summary>
    private static bool MayHoldReferences(Type type) => structsWithReferences.GetOrAdd(type, static t => ScanStruct(t, 0));

    /// <summary>
    /// A string doesn't count as a reference because it is immutable and can be shared. A struct of
    /// an int and a string gives false and is copied whole; one with a list or a GameObject field
    /// gives true and is copied field by field.
    /// </summary>
    private static bool ScanStruct(Type type, int depth)
    {
        if (type.IsPrimitive || type.IsEnum || depth >= MaxNesting)
        {
            return false;
        }
        foreach (FieldInfo field in StoredFields.Of(type))
        {
            Type ft = field.FieldType;
            if (ft == typeof(string) || ft.IsPrimitive || ft.IsEnum || ft == type)
            {
                continue;
            }
            if (!ft.IsValueType || ScanStruct(ft, depth + 1))
            {
                return true;
            }
        }
        return false;
    }

    // Components the copy of the tree gets besides its transforms, as the budget counts them.
    private static int CountComponents(GameObject root)
    {
        int count = root.components.Count(c => c is not Transform && !c.IsDestroyed);
        foreach (Transform child in root.Transform.children)
        {
            count += CountComponents(child.GameObject);
        }
        return count;
    }

    /// <summary>
    /// Counts the root too: a root with two children, one of which has a child, gives 4.
    /// </summary>
    private static int CountTree(GameObject root)
    {
        int count = 1;
        foreach (Transform child in root.Transform.children)
        {
            count += CountTree(child.GameObject);
        }
        return count;
    }

    /// <summary>
    /// Works parent first, so children are added in source order and can read their parent's
    /// finished state.
    /// </summary>
    private static GameObject CloneTree(GameObject source, Transform? cloneParent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        GameObject clone = GameObject.CreateTemplate(source.Name);
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        clone.SetActiveSelfSilently(source.ActiveSelf);
        clone.Transform.CopyLocalFrom(source.Transform);
        map[source] = clone;
        // The transform comes with its node, so it is mapped here and skipped in the loop below.
        // It never enters pairs; CopyLocalFrom has already carried over its values.
        map[source.Transform] = clone.Transform;
        foreach (Component c in source.components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            Component copy = Component.Construct<Component>(clone, c.GetType());
            clone.components.Add(copy);
            if (c is Behaviour b)
            {
                ((Behaviour)copy).SetEnabledSilently(b.Enabled);
            }
            map[c] = copy;
            pairs.Add((c, copy));
        }
        if (cloneParent is not null)
        {
            clone.Transform.parent = cloneParent;
            cloneParent.children.Add(clone.Transform);
        }
        // Set before the recursion because each child reads its parent's result. A root counts as
        // having an active parent; under an inactive root, a child whose ActiveSelf is true still
        // gets false.
        clone.activeInHierarchy = clone.ActiveSelf && (cloneParent?.GameObject.activeInHierarchy ?? true);
        foreach (Transform child in source.Transform.children)
        {
            CloneTree(child.GameObject, clone.Transform, map, pairs);
        }
        return clone;
    }

    /// <summary>
    /// Callback exceptions are logged and the clone goes on. OnAfterDeserialize runs right after
    /// this component's own fields are set, so clones later in the list may not be filled yet.
    /// Nested objects go through CopyFields alone and get no callbacks.
    /// </summary>
    private static void CopyStoredFields(object source, object target, Dictionary<EngineObject, EngineObject> map)
    {
        if (source is IStoredFieldsCallbacks before)
        {
            try
            {
                before.OnBeforeSerialize();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, source);
            }
        }
        CopyFields(source, target, map, 0);
        if (target is IStoredFieldsCallbacks callbacks)
        {
            try
            {
                callbacks.OnAfterDeserialize();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, target);
            }
        }
    }

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        foreach (FieldInfo field in StoredFields.Of(source.GetType()))
        {
            object? value = field.GetValue(source);
            if (TryCopyValue(value, map, depth, out object? copy))
            {
                field.SetValue(target, copy);
            }
        }
    }

    /// <summary>Copies one stored value; false for values that are not stored (the clone keeps its own).</summary>
    private static bool TryCopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth, out object? copy)
    {
        copy = null;
        switch (value)
        {
            // Null counts as copied, so it replaces a default that the clone's constructor set.
            case null:
                return true;
            case EngineObject obj:
                // A reference to a child inside the tree becomes the cloned child; an object
                // outside the tree stays shared by source and clone.
                copy = map.TryGetValue(obj, out EngineObject? mapped) ? mapped : obj;
                return true;
            case string:
                copy = value;
                return true;
        }
        Type type = value.GetType();
        if (type.IsValueType && !MayHoldReferences(type))
        {
            copy = value;
            return true;
        }
        // Checked after the cases above, so nulls, engine objects, strings and reference-free
        // structs are still copied at the limit.
        if (depth >= MaxNesting)
        {
            return false;
        }
        if (type.IsValueType)
        {
            // The boxed value is already a private copy; only its reference fields need remapping.
            foreach (FieldInfo field in StoredFields.Of(type))
            {
                if (TryCopyValue(field.GetValue(value), map, depth + 1, out object? fieldCopy))
                {
                    field.SetValue(value, fieldCopy);
                }
            }
            copy = value;
            return true;
        }
        if (value is Array array && array.Rank == 1)
        {
            // The map holds only engine objects, so an array, list or plain object reached through
            // two fields becomes two separate copies.
            Array result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                if (TryCopyValue(array.GetValue(i), map, depth + 1, out object? element))
                {
                    result.SetValue(element, i);
                }
            }
            copy = result;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var result = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (object? item in source)
            {
                // An item that can't be copied leaves a null, which keeps the items after it at
                // their indexes.
                result.Add(TryCopyValue(item, map, depth + 1, out object? element) ? element : null);
            }
            copy = result;
            return true;
        }
        // The attribute must be on the class itself, not on a base. Without a parameterless
        // constructor, public or not, the object is made with no constructor run, so its field
        // initializers don't run either.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            object result = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, result, map, depth + 1);
            copy = result;
            return true;
        }
        // Other types, such as a Dictionary, end here, and the clone keeps what its own
        // constructor made.
        return false;
    }
}
