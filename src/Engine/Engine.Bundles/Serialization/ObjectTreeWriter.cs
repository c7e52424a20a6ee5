/*
 * Turns live object trees into indented JSON text in two passes over the same objects. AssignIds
 * first numbers each object and each component other than transforms, then WriteObject walks the
 * trees again and looks those numbers up, so a reference may point to something written later. The
 * id map made in Write is the state the passes share, and the trees must not change between them.
 * Component values go from WriteFields to TryWriteValue, which recurses into lists and nested
 * values and hands engine objects to WriteReference. A false result from TryWriteValue means
 * nothing was written for that value, and the caller decides how to fill the gap.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// Writes object trees in the template and scene JSON shape that loading reads (see content/README.md):
/// the transform, registered components and their stored fields. References to parts of the tree become
/// {"ref": id}; references to loaded bundle assets, built-in resources and built-in engine objects become
/// the matching reference objects. What cannot be written (an unregistered component type, a reference to
/// an object outside the tree) is logged as a warning and left out. Main thread only.
/// </summary>
public static class ObjectTreeWriter
{
    /// <summary>
    /// Deepest nesting level still written. A component's own fields are level 0, and each list or
    /// nested object adds one, so level 16 is written and level 17 is refused. This also ends the
    /// recursion for a serializable object that holds itself: its field is written at levels 0 to
    /// 16 and left out of the innermost copy.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>The template text of <paramref name="root"/> and everything under it.</summary>
    public static string WriteTemplate(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Write([root], template: true);
    }

    /// <summary>The scene text of <paramref name="roots"/> (e.g. <c>scene.GetRootGameObjects()</c>), in order.</summary>
    public static string WriteScene(IEnumerable<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        // Write goes through the roots twice, so a lazy sequence is copied to an array first and
        // evaluated once. An empty sequence gives an empty "roots" array.
        return Write(roots.ToArray(), template: false);
    }

    private static string Write(GameObject[] roots, bool template)
    {
        // Keys are compared by reference, so two distinct objects can never share an id through an
        // Equals override.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        foreach (GameObject root in roots)
        {
            AssignIds(root, ids);
        }
        using var stream = new MemoryStream();
        // The inner block disposes the JSON writer, which flushes its buffer into the stream;
        // reading the stream before that could lose the end of the text.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            if (template)
            {
                writer.WritePropertyName("root");
                WriteObject(writer, roots[0], ids);
            }
            else
            {
                writer.WriteStartArray("roots");
                foreach (GameObject root in roots)
                {
                    WriteObject(writer, root, ids);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Numbers the object, then its components, then its children depth first. Transforms get no id
    /// of their own; WriteReference uses the id of the object they belong to.
    /// </summary>
    private static void AssignIds(GameObject go, Dictionary<EngineObject, int> ids)
    {
        // The count is read before the new key goes in, so ids start at 1. A root with one
        // component and one child gets 1 for the root, 2 for the component and 3 for the child.
        // Ids stay unique only while each object is reached once, so the roots must not repeat or
        // contain one another.
        ids[go] = ids.Count + 1;
        foreach (Component component in go.GetAllComponents())
        {
            if (component is not Transform)
            {
                ids[component] = ids.Count + 1;
            }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            AssignIds(go.Transform.GetChild(i).GameObject, ids);
        }
    }

    /// <summary>
    /// Settings equal to what a new object starts with are left out, because the reader leaves a
    /// setting alone when its key is absent. The id and name are written in every case.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter writer, GameObject go, Dictionary<EngineObject, int> ids)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", ids[go]);
        writer.WriteString("name", go.Name);
        if (!go.ActiveSelf)
        {
            writer.WriteBoolean("active", false);
        }
        if (go.Layer != 0)
        {
            writer.WriteNumber("layer", go.Layer);
        }
        if (go.Tag != GameObject.UntaggedTag)
        {
            writer.WriteString("tag", go.Tag);
        }
        Transform t = go.Transform;
        WriteVector(writer, "position", t.LocalPosition, Vector3.Zero);
        // Stored as Euler angles because the reader rebuilds the rotation with Quaternion.Euler; a
        // Quaternion held in a component field is stored as its four parts instead.
        WriteVector(writer, "rotation", t.LocalEulerAngles, Vector3.Zero);
        WriteVector(writer, "scale", t.LocalScale, Vector3.One);

        writer.WriteStartArray("components");
        foreach (Component component in go.GetAllComponents())
        {
            if (component is Transform)
            {
                continue;
            }
            // The lookup needs the exact runtime type: a class derived from a registered component
            // is not found unless it is registered itself.
            string? typeName = ComponentTypes.NameOf(component.GetType());
            if (typeName == null)
            {
                EngineLog.Warning($"[bundles] Writing '{go.Name}': the component type '{component.GetType().FullName}' is not registered, so it is left out.");
                continue;
            }
            writer.WriteStartObject();
            writer.WriteNumber("id", ids[component]);
            writer.WriteString("type", typeName);
            writer.WriteStartObject("fields");
            if (component is Behaviour { Enabled: false })
            {
                // Behaviour's own flag is not a stored field; the reader sets it through the property.
                writer.WriteBoolean("enabled", false);
            }
            WriteFields(writer, component, ids, $"'{go.Name}' component '{typeName}'", 0);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();

        writer.WriteStartArray("children");
        for (int i = 0; i < t.ChildCount; i++)
        {
            WriteObject(writer, t.GetChild(i).GameObject, ids);
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes the stored fields of the target as properties of the JSON object the caller has open.
    /// The fields come from the runtime type of the target, not from the type its holder declares.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter writer, object target, Dictionary<EngineObject, int> ids, string where, int depth)
    {
        foreach (FieldInfo field in StoredFields.Of(target.GetType()))
        {
            // Each value goes to its own buffer first, because the property name may only be
            // written once the value is known to be storable; a name without a value would be
            // invalid JSON.
            using var value = new MemoryStream();
            using (var fieldWriter = new Utf8JsonWriter(value))
            {
                if (!TryWriteValue(fieldWriter, field.GetValue(target), field.FieldType, ids, $"{where} field '{field.Name}'", depth))
                {
                    continue;
                }
            }
            writer.WritePropertyName(field.Name);
            // Validation can be skipped because the bytes were just produced by a Utf8JsonWriter,
            // which was disposed and so flushed above.
            writer.WriteRawValue(value.ToArray(), skipInputValidation: true);
        }
    }

    /// <summary>
    /// Picks the JSON form from the runtime value, with the declared type deciding nulls, enum
    /// names, lists and nested objects. Returns false, before writing anything, when the nesting is
    /// too deep or no case fits.
    /// </summary>
    private static bool TryWriteValue(Utf8JsonWriter writer, object? value, Type type, Dictionary<EngineObject, int> ids, string where, int depth)
    {
        if (depth > MaxDepth)
        {
            EngineLog.Warning($"[bundles] Writing {where}: values nest deeper than {MaxDepth} levels; left out.");
            return false;
        }
        // A boxed nullable is either null or the plain underlying value, so the cases below only
        // need the underlying type. A null int? therefore does not match the null case, as int is
        // a value type, and ends in the default case.
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case null when typeof(EngineObject).IsAssignableFrom(type) || !type.IsValueType:
                writer.WriteNullValue();
                return true;
            case string text:
                writer.WriteStringValue(text);
                return true;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return true;
            case Enum e:
                // Only a value with a declared name is written as text. A flags value of 3 made
                // from members 1 and 2, with no member for 3 itself, is written as the number 3.
                if (Enum.IsDefined(type, e))
                {
                    writer.WriteStringValue(e.ToString());
                }
                else
                {
                    writer.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                }
                return true;
            case float f:
                writer.WriteNumberValue(f);
                return true;
            case double d:
                writer.WriteNumberValue(d);
                return true;
            case decimal m:
                writer.WriteNumberValue(m);
                return true;
            // Kept apart from the other integers because Convert.ToInt64 throws for values above
            // long.MaxValue.
            case ulong u:
                writer.WriteNumberValue(u);
                return true;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case Vector2 v2:
                WriteFloats(writer, v2.x, v2.y);
                return true;
            case Vector3 v3:
                WriteFloats(writer, v3.x, v3.y, v3.z);
                return true;
            case Vector4 v4:
                WriteFloats(writer, v4.x, v4.y, v4.z, v4.w);
                return true;
            case Quaternion q:
                WriteFloats(writer, q.x, q.y, q.z, q.w);
                return true;
            case Color c:
                WriteFloats(writer, c.r, c.g, c.b, c.a);
                return true;
            case Color32 c32:
                WriteFloats(writer, c32.r, c32.g, c32.b, c32.a);
                return true;
            // Must stay ahead of the nested object case, so that an engine object is stored as a
            // reference and not copied field by field.
            case EngineObject obj:
                return WriteReference(writer, obj, ids, where);
            case IList list when type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)):
                Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                writer.WriteStartArray();
                for (int i = 0; i < list.Count; i++)
                {
                    // A refused element becomes null instead of being dropped, so the later
                    // elements keep their indexes.
                    if (!TryWriteValue(writer, list[i], element, ids, $"{where}[{i}]", depth + 1))
                    {
                        writer.WriteNullValue();
                    }
                }
                writer.WriteEndArray();
                return true;
            case not null when type.IsValueType || type.IsDefined(typeof(SerializableAttribute), inherit: false):
                writer.WriteStartObject();
                WriteFields(writer, value, ids, where, depth + 1);
                writer.WriteEndObject();
                return true;
            default:
                EngineLog.Warning($"[bundles] Writing {where}: values of type '{type.Name}' cannot be stored; left out.");
                return false;
        }
    }

    /// <summary>
    /// Tries the tree, then loaded bundles, resources and built-in objects, and writes the first
    /// match. It returns true even when nothing matches, since null has then been written as the
    /// value.
    /// </summary>
    private static bool WriteReference(Utf8JsonWriter writer, EngineObject obj, Dictionary<EngineObject, int> ids, string where)
    {
        // The object is not a null reference here; this is the type's own truth test, and an
        // object that fails it is stored as null.
        if (!obj)
        {
            writer.WriteNullValue();
            return true;
        }
        // The tree comes first, so a part that is also known as a loaded asset still points inside
        // the written text. A transform falls back to its object: the transform of object 3 is
        // written as ref 3.
        if (ids.TryGetValue(obj, out int id) || (obj is Transform t && ids.TryGetValue(t.GameObject, out id)))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ref", id);
            writer.WriteEndObject();
            return true;
        }
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.PathOf(obj) is string path)
            {
                writer.WriteStartObject();
                writer.WriteString("bundle", bundle.Name);
                writer.WriteString("asset", path);
                writer.WriteEndObject();
                return true;
            }
        }
        if (Resources.PathOf(obj) is string resource)
        {
            writer.WriteStartObject();
            writer.WriteString("resource", resource);
            writer.WriteEndObject();
            return true;
        }
        if (AssetDecoders.BuiltinNameOf(obj) is string builtin)
        {
            writer.WriteStartObject();
            writer.WriteString("builtin", builtin);
            writer.WriteEndObject();
            return true;
        }
        EngineLog.Warning($"[bundles] Writing {where}: '{obj.Name}' is neither part of the tree nor a loaded asset or built-in object; written as null.");
        writer.WriteNullValue();
        return true;
    }

    /// <summary>
    /// Writes nothing when the value equals skip, so skip must be the value a new object already
    /// has for that setting.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter writer, string name, Vector3 value, Vector3 skip)
    {
        if (value != skip)
        {
            writer.WritePropertyName(name);
            WriteFloats(writer, value.x, value.y, value.z);
        }
    }

    /// <summary>
    /// Writes one array in the order given. The values must be finite: JSON has no NaN or infinity,
    /// and Utf8JsonWriter throws ArgumentException for them.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (float v in values)
        {
            writer.WriteNumberValue(v);
        }
        writer.WriteEndArray();
    }
}
