/*
 * Walks a JSON element and a .NET type side by side to build the matching value. Both public entry
 * points start at depth 0; the private Read picks a branch by type, ReadList handles items and
 * Populate handles members, and both call Read again one level deeper. Bad data travels up as
 * AssetFormatException until the nearest Populate turns it into a report. For a nested object
 * those reports are gathered and thrown again, so it is built whole or refused, while the caller's
 * own target keeps the members that worked. Engine objects come from the resolver delegate, the
 * only state held.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// Converts stored JSON values into values of a declared .NET type. The declared type of the field
/// being filled always decides what is built; the data can only pick among a closed set of shapes
/// (numbers, strings, vectors, lists, nested plain objects) and references resolved by the caller.
/// </summary>
internal sealed class ValueReader
{
    // Nested plain objects deeper than this are almost certainly a self-referencing type.
    private const int MaxDepth = 16;

    /// <summary>
    /// Called only for engine object types and only once the JSON is known to be an object.
    /// ReferenceResolver.Resolve has this shape and relies on that, because TryGetProperty throws
    /// on other kinds of element.
    /// </summary>
    private readonly Func<JsonElement, Type, EngineObject?> resolveReference;

    /// <param name="resolveReference">
    /// Resolves a reference object ({"ref": id}, {"asset": name}, {"builtin": name}, {"resource": path})
    /// to an engine object of the wanted type, or throws <see cref="AssetFormatException"/>.
    /// </param>
    public ValueReader(Func<JsonElement, Type, EngineObject?> resolveReference)
    {
        this.resolveReference = resolveReference;
    }

    /// <summary>Reads <paramref name="json"/> as a value of <paramref name="type"/>; throws <see cref="AssetFormatException"/>.</summary>
    public object? Read(JsonElement json, Type type) => Read(json, type, 0);

    /// <summary>Sets every member named in <paramref name="members"/> on <paramref name="target"/>; a member that fails is reported and skipped.</summary>
    public void Populate(object target, JsonElement members, Action<string> report) => Populate(target, members, report, 0);

    /// <summary>Tells whether values of <paramref name="type"/> are engine objects filled through references.</summary>
    public static bool IsReferenceType(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>
    /// Members are set in document order, so a name given twice is set twice and the later good
    /// value stays. Members the JSON leaves out are not touched.
    /// </summary>
    private void Populate(object target, JsonElement members, Action<string> report, int depth)
    {
        if (members.ValueKind != JsonValueKind.Object)
        {
            report("its fields are not a JSON object");
            return;
        }
        foreach (JsonProperty property in members.EnumerateObject())
        {
            string? name = JsonText.NameOf(property);
            if (name == null)
            {
                report("a field name is not valid UTF-8; ignored");
                continue;
            }
            MemberSlot? slot = MemberSlot.Find(target.GetType(), name);
            if (slot == null)
            {
                report($"'{target.GetType().Name}' has no stored field or settable property '{name}'; ignored");
                continue;
            }
            try
            {
                // Read finishes before Set runs, so a value that cannot be converted never reaches
                // the target.
                slot.Set(target, Read(property.Value, slot.Type, depth + 1));
            }
            catch (AssetFormatException ex)
            {
                report($"field '{name}': {ex.Message}; left at its default");
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what a setter throws, and the inner exception holds the useful
                // message. A constructor that throws inside Activator.CreateInstance during Read
                // arrives here too.
                report($"field '{name}': setting it failed ({ex.InnerException?.Message ?? ex.Message}); left as it was");
            }
            catch (ArgumentException ex)
            {
                report($"field '{name}': {ex.Message}; left at its default");
            }
        }
    }

    private object? Read(JsonElement json, Type type, int depth)
    {
        // Each member and each list item adds one level; unwrapping a nullable adds none. A
        // List<Vector3> field of the outermost target is read at depth 1 and its vectors at depth
        // 2. Depth 16 still works and 17 throws, which stops the recursion before the stack runs
        // out.
        if (depth > MaxDepth)
        {
            throw new AssetFormatException($"values are nested deeper than {MaxDepth} levels");
        }
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            // A boxed int? is the same as a boxed int, so the value of the underlying type can be
            // returned as it is.
            return json.ValueKind == JsonValueKind.Null ? null : Read(json, nullable, depth);
        }
        // Null for a non-nullable value type is not caught here. It falls through to that type's
        // own branch, which refuses it: null for an int ends as "is not a number".
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            // A list stored as null reads as an empty one: no component has to guard against a missing list.
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                return Array.CreateInstance(type.GetElementType()!, 0);
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return Activator.CreateInstance(type);
            }
            // Strings, engine references and plain classes become null here, so the resolver is
            // never asked about a JSON null.
            return null;
        }
        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? JsonText.GetString(json) : throw Mismatch(json, "a string");
        }
        if (type == typeof(bool))
        {
            return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : throw Mismatch(json, "true or false");
        }
        if (type.IsEnum)
        {
            return ReadEnum(json, type);
        }
        // IsPrimitive also covers char and the native integers, which ReadNumber has no arm for
        // and so refuses.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(json, type);
        }
        // The vector, quaternion and colour checks must stay ahead of the plain-object branch,
        // which accepts only a JSON object and would turn down [1, 2].
        if (type == typeof(Vector2))
        {
            float[] f = Floats(json, 2, 2, "[x, y]");
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] f = Floats(json, 3, 3, "[x, y, z]");
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] f = Floats(json, 4, 4, "[x, y, z, w]");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            float[] f = Floats(json, 4, 4, "[x, y, z, w]");
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color))
        {
            return ReadColor(json);
        }
        if (type == typeof(Color32))
        {
            float[] f = Floats(json, 3, 4, "[r, g, b] or [r, g, b, a] from 0 to 255");
            return new Color32(ToByte(f[0]), ToByte(f[1]), ToByte(f[2]), f.Length == 4 ? ToByte(f[3]) : (byte)255);
        }
        // Arrays of higher rank skip this branch and, being enumerable, are turned down by
        // IsPlainObjectType as well, so they end at the final throw.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            List<object?> items = ReadList(json, element, depth);
            Array array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            // The element type is known only at run time, so items are added through the
            // non-generic IList, which checks each one against it.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in ReadList(json, element, depth))
            {
                list.Add(item);
            }
            return list;
        }
        if (IsReferenceType(type))
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Mismatch(json, "a reference object such as {\"ref\": 1} or {\"asset\": \"Name.png\"}");
            }
            return resolveReference(json, type);
        }
        if (IsPlainObjectType(type))
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Mismatch(json, "a JSON object of " + type.Name + "'s fields");
            }
            // Held as object so that a struct stays in one box: Populate sets members inside that
            // box and the same box is returned. A typed copy would lose the changes.
            object value = Activator.CreateInstance(type)!;
            var problems = new List<string>();
            Populate(value, json, problems.Add, depth);
            // One problem refuses the whole object, even an unknown name that would merely be
            // ignored on the outermost target. The enclosing member then gets a single report with
            // the messages joined by semicolons.
            if (problems.Count > 0)
            {
                throw new AssetFormatException(type.Name + ": " + string.Join("; ", problems));
            }
            return value;
        }
        throw new AssetFormatException($"fields of type '{type.Name}' cannot be stored");
    }

    /// <summary>
    /// The first bad item fails the whole list. Its index is put before the message, so nested
    /// lists give a path such as "item 2: item 0: ...".
    /// </summary>
    private List<object?> ReadList(JsonElement json, Type element, int depth)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(json, "a JSON array");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            try
            {
                items.Add(Read(item, element, depth + 1));
            }
            catch (AssetFormatException ex)
            {
                throw new AssetFormatException($"item {i}: {ex.Message}");
            }
            i++;
        }
        return items;
    }

    /// <summary>
    /// Accepts what Activator.CreateInstance can build and Populate can then fill by name.
    /// Collections other than the arrays and List&lt;&gt; handled earlier, such as dictionaries,
    /// are refused because they are enumerable. A class needs the attribute on itself, not on a
    /// base, and a public parameterless constructor.
    /// </summary>
    private static bool IsPlainObjectType(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPointer || typeof(Delegate).IsAssignableFrom(type)
            || type.IsGenericTypeDefinition || type == typeof(object) || typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }
        // Only [Serializable] classes, as Instantiate copies only those; structs are plain values anyway.
        return type.IsValueType || (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) != null);
    }

    private static object ReadEnum(JsonElement json, Type type)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = JsonText.GetString(json);
            // Enum.TryParse would also read digits as a number, so text starting with a digit or
            // '-' is refused; numbers belong in JSON numbers. Case is ignored, and a
            // comma-separated list of names gives their combined value.
            if (!char.IsDigit(text.FirstOrDefault()) && text.FirstOrDefault() != '-'
                && Enum.TryParse(type, text, ignoreCase: true, out object? named))
            {
                return named!;
            }
            throw new AssetFormatException($"'{text}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        // A fraction such as 1.5 fails TryGetInt64 and ends in the mismatch below. A whole number
        // is not compared with the declared names, so combined flags can be stored this way.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long number))
        {
            return Enum.ToObject(type, number);
        }
        throw Mismatch(json, "a name of " + type.Name);
    }

    private static object ReadNumber(JsonElement json, Type type)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(json, "a number");
        }
        try
        {
            // The arms share no common numeric type, so each result is boxed as exactly the type
            // asked for. That matters to the list branch: a List<short> takes a boxed short but
            // not a boxed int.
            return type switch
            {
                _ when type == typeof(float) => json.GetSingle(),
                _ when type == typeof(double) => json.GetDouble(),
                _ when type == typeof(decimal) => json.GetDecimal(),
                _ when type == typeof(int) => json.GetInt32(),
                _ when type == typeof(uint) => json.GetUInt32(),
                _ when type == typeof(long) => json.GetInt64(),
                _ when type == typeof(ulong) => json.GetUInt64(),
                _ when type == typeof(short) => json.GetInt16(),
                _ when type == typeof(ushort) => json.GetUInt16(),
                _ when type == typeof(byte) => json.GetByte(),
                _ when type == typeof(sbyte) => json.GetSByte(),
                _ => throw new AssetFormatException($"fields of type '{type.Name}' cannot be stored"),
            };
        }
        catch (FormatException)
        {
            // The getters throw FormatException for a number outside the type's range or form,
            // such as 300 for a byte or 1.5 for an int.
            throw new AssetFormatException($"{json.GetRawText()} does not fit a {type.Name}");
        }
    }

    private static Color ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = JsonText.GetString(json);
            // The length test leaves exactly 6 or 8 characters after '#', and AllowHexSpecifier
            // lets no sign or space through, so the result always fits a uint.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            {
                if (text.Length == 7)
                {
                    // Moves the six digits into the RRGGBBAA layout with full alpha: "#FF8000"
                    // becomes 0xFF8000FF, which gives red 1, green 128/255, blue 0 and alpha 1.
                    rgba = (rgba << 8) | 0xFF;
                }
                return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }
            throw new AssetFormatException($"'{text}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        float[] f = Floats(json, 3, 4, "[r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB\"");
        // Array channels are passed on without a range check, so [2, 0, 0] is accepted; a missing
        // alpha means opaque.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// The result has between min and max entries, so callers may index up to min - 1 freely and
    /// must test Length for an optional last one. Errors quote the whole array, not just the bad
    /// item.
    /// </summary>
    private static float[] Floats(JsonElement json, int min, int max, string shape)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(json, shape);
        }
        int length = json.GetArrayLength();
        if (length < min || length > max)
        {
            throw Mismatch(json, shape);
        }
        var values = new float[length];
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw Mismatch(json, shape);
            }
            values[i++] = item.GetSingle();
        }
        return values;
    }

    /// <summary>
    /// Refuses rather than rounds or clamps: 12.5, 256 and -1 all throw, so the cast loses nothing.
    /// </summary>
    private static byte ToByte(float value) => value is >= 0 and <= 255 && value == MathF.Floor(value)
        ? (byte)value
        : throw new AssetFormatException($"{value} is not a whole number from 0 to 255");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Mismatch(...)"
    /// inside conditional expressions and the compiler sees that the path ends there.
    /// </summary>
    private static AssetFormatException Mismatch(JsonElement json, string expected)
    {
        return new AssetFormatException($"{JsonText.Raw(json)} is not {expected}");
    }
}
