using System.Collections;
using Engine;
using Engine.Lua;

/// <summary>
/// A scripted component with typed fields set in the editor: a schema of "type name" lines and three
/// stored value lists (objects, numbers, texts) whose values are written into the script table.
/// </summary>
[Engine.Lua.LuaExport]
public partial class LuaBehaviour : LuaBehaviourBase, Engine.Serialization.IStoredFieldsCallbacks
{
    private static readonly Dictionary<string, Type?> types = new(StringComparer.Ordinal);

    /// <summary>Field declarations, one per line: a type name, one blank, a field name.</summary>
    public List<string> schema = new();

    /// <summary>Values of the object-valued fields, by position in category 0.</summary>
    public List<EngineObject?> items = new();

    /// <summary>Values of int, float (IEEE-754 bits) and bool (0 or 1) fields, by position in category 1.</summary>
    public List<int> ints = new();

    /// <summary>Values of the text fields, by position in category 2.</summary>
    public List<string?> strings = new();

    [NonSerialized]
    private Category[]? categories;

    /// <summary>The script table, made on demand.</summary>
    public LuaTable? LuaTable => TryGetLuaTable();

    /// <summary>Switches to another script: the old table is released without "OnDestroy"; the new one gets "Awake" only.</summary>
    public void SetLua(string name)
    {
        if (name == lua)
        {
            return;
        }
        RecycleLuaTable();
        lua = name;
        isScript = true;
        TryGetLuaTable();
        Forward("Awake");
        RegistUpdate();
    }

    /// <summary>The declared fields in category order (objects, numbers, texts), each in declaration order.</summary>
    public List<FakeField> GetFakeFields()
    {
        Category[] cats = EnsureCategories();
        var list = new List<FakeField>();
        for (int c = 0; c < cats.Length; c++)
        {
            for (int i = 0; i < cats[c].names.Count; i++)
            {
                list.Add(new FakeField(cats[c].names[i], cats[c].types[i], c));
            }
        }
        return list;
    }

    /// <summary>Stores a value for a declared field and writes it into the table at once; a wrong kind is an error and stores nothing.</summary>
    public bool SetValue(FakeField field, object? value)
    {
        Category[] cats = EnsureCategories();
        if (field.category < 0 || field.category >= cats.Length || !cats[field.category].SetValue(field.name, value))
        {
            return false;
        }
        if (table?.table != null)
        {
            table.SetValue(field.name, ValueForLua(field.name, field.type, cats[field.category].names.IndexOf(field.name)));
        }
        return true;
    }

    /// <summary>
    /// Rebuilds the categories after the stored fields were written. They are bound afresh to the lists just
    /// written: refreshing old categories would carry them over the lists the loader replaced.
    /// </summary>
    [LuaHide]
    public virtual void OnAfterDeserialize()
    {
        categories = null;
        UpdateSchema();
    }

    /// <summary>Nothing to prepare before the stored fields are written.</summary>
    [LuaHide]
    public virtual void OnBeforeSerialize() { }

    /// <summary>Writes every declared field into the fresh script table under its name.</summary>
    protected override void PassExtras(LuaTable t)
    {
        Category[] cats = EnsureCategories();
        for (int c = 0; c < cats.Length; c++)
        {
            for (int i = 0; i < cats[c].names.Count; i++)
            {
                t.Set(cats[c].names[i], ValueForLua(cats[c].names[i], cats[c].types[i], i));
            }
        }
    }

    /// <summary>Builds the categories from <see cref="schema"/>; existing ones are refreshed so surviving fields keep their values.</summary>
    [LuaHide]
    public void UpdateSchema()
    {
        // Lists stored (or cloned) as null count as empty; the categories bind to the lists themselves.
        schema ??= new();
        items ??= new();
        ints ??= new();
        strings ??= new();
        bool existed = categories != null;
        Category[] target = existed
            ? new[] { new Category(this, new List<EngineObject?>()), new Category(this, new List<int>()), new Category(this, new List<string?>()) }
            : (categories = new[] { new Category(this, items), new Category(this, ints), new Category(this, strings) });
        foreach (string? line in schema)
        {
            string[] parts = (line ?? string.Empty).Trim().Split(' ');
            if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
            {
                continue;
            }
            Type? type = ResolveType(parts[0]);
            if (type == null)
            {
                // Unknown type: the fields before it stay; on a rebuild nothing changes.
                Logger.LogError("Not support type: " + parts[0]);
                return;
            }
            int category = CategoryOf(type);
            if (category >= 0 && !target[category].names.Contains(parts[1]))
            {
                target[category].names.Add(parts[1]);
                target[category].types.Add(type);
            }
        }
        if (existed)
        {
            for (int c = 0; c < 3; c++)
            {
                categories![c].Refresh(target[c]);
            }
        }
    }

    private Category[] EnsureCategories()
    {
        if (categories == null)
        {
            UpdateSchema();
        }
        return categories!;
    }

    private object? ValueForLua(string name, Type type, int index)
    {
        if (type == typeof(int)) return GetInt(index);
        if (type == typeof(float)) return GetFloat(index);
        if (type == typeof(bool)) return GetBool(index);
        if (type == typeof(string)) return GetString(index);
        EngineObject? obj = GetObject(index);
        if (!EngineObject.IsAlive(obj))
        {
            return null;
        }
        if (type == typeof(LuaTable))
        {
            GameObject? go = obj as GameObject ?? (obj as Component)?.GameObject;
            return go?.GetComponent<LuaBehaviour>()?.TryGetLuaTable();
        }
        return obj;
    }

    /// <summary>Category of a field type: 0 objects and tables, 1 numbers, 2 texts, -1 none.</summary>
    internal static int CategoryOf(Type type)
    {
        if (type == typeof(int) || type == typeof(float) || type == typeof(bool)) return 1;
        if (type == typeof(string)) return 2;
        if (type == typeof(LuaTable) || typeof(EngineObject).IsAssignableFrom(type)) return 0;
        return -1;
    }

    /// <summary>Resolves a schema type name: the built-in names, then engine object types by short name, then client classes, then full names.</summary>
    internal static Type? ResolveType(string name)
    {
        switch (name)
        {
            case "int": return typeof(int);
            case "float": return typeof(float);
            case "bool": return typeof(bool);
            case "string": return typeof(string);
            case "LuaTable": return typeof(LuaTable);
        }
        lock (types)
        {
            if (types.TryGetValue(name, out Type? cached))
            {
                return cached;
            }
            Type? found = FindByShortName(name) ?? ByFullName(name);
            if (found != null)
            {
                types[name] = found;
            }
            return found;
        }
    }

    /// <summary>A fully qualified type name; null for a name that is unknown or malformed.</summary>
    private static Type? ByFullName(string name)
    {
        // Schemas come with downloaded bundles: an assembly-qualified name such as "X,Version=?" makes the
        // loader throw instead of answering null, and must end as an unknown type rather than a failed load.
        try
        {
            Type? found = Type.GetType(name);
            if (found != null)
            {
                return found;
            }
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                found = asm.GetType(name);
                if (found != null)
                {
                    return found;
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or TypeLoadException or BadImageFormatException)
        {
        }
        return null;
    }

    private static Type? FindByShortName(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            string? an = asm.GetName().Name;
            if (an == null || !(an.StartsWith("Engine", StringComparison.Ordinal) || an == typeof(LuaBehaviour).Assembly.GetName().Name))
            {
                continue;
            }
            Type[] all;
            try
            {
                all = asm.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                all = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (Type t in all)
            {
                if (t.Name == name && typeof(EngineObject).IsAssignableFrom(t))
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>One declared field: its name, type and category.</summary>
    public readonly record struct FakeField(string name, Type type, int category);

    /// <summary>The fields of one category over the stored list they index.</summary>
    public sealed class Category
    {
        /// <summary>Field names in declaration order.</summary>
        public readonly List<string> names = new();

        /// <summary>Field types, parallel to <see cref="names"/>.</summary>
        public readonly List<Type> types = new();

        /// <summary>The stored list the fields index: items, ints or strings.</summary>
        public readonly IList values;

        /// <summary>The component the category belongs to.</summary>
        public readonly LuaBehaviour owner;

        /// <summary>Creates an empty category over <paramref name="values"/>.</summary>
        public Category(LuaBehaviour owner, IList values)
        {
            this.owner = owner;
            this.values = values;
        }

        /// <summary>
        /// Takes the fields of <paramref name="fresh"/>, keeping the stored value of every field that survives with
        /// the same name and type and giving new fields their defaults. A value list shorter than the old field
        /// list counts the missing values as defaults instead of reading past its end.
        /// </summary>
        public void Refresh(Category fresh)
        {
            var kept = new List<object?>(fresh.names.Count);
            for (int i = 0; i < fresh.names.Count; i++)
            {
                int old = names.IndexOf(fresh.names[i]);
                bool survives = old >= 0 && types[old] == fresh.types[i] && old < values.Count;
                kept.Add(survives ? values[old] : DefaultOf(fresh.types[i]));
            }
            values.Clear();
            foreach (object? v in kept)
            {
                values.Add(v);
            }
            names.Clear();
            names.AddRange(fresh.names);
            types.Clear();
            types.AddRange(fresh.types);
        }

        /// <summary>Stores a value for the named field in its stored form; false (logged) for an unknown name or a wrong kind.</summary>
        public bool SetValue(string name, object? value)
        {
            int index = names.IndexOf(name);
            if (index < 0)
            {
                Logger.LogError("[lua] No field " + name + " in " + owner.lua);
                return false;
            }
            Type type = types[index];
            object? stored;
            if (type == typeof(int) && value is int i) stored = i;
            else if (type == typeof(float) && value is float f) stored = FloatToIntBits(f);
            else if (type == typeof(bool) && value is bool b) stored = b ? 1 : 0;
            else if (type == typeof(string) && (value is string || value == null)) stored = value;
            else if (CategoryOf(type) == 0 && (value == null || value is EngineObject)) stored = value;
            else
            {
                Logger.LogError("[lua] Wrong value for " + name + ": " + (value?.GetType().Name ?? "null") + " is not " + type.Name);
                return false;
            }
            while (values.Count <= index)
            {
                values.Add(DefaultOf(type));
            }
            values[index] = stored;
            return true;
        }

        private static object? DefaultOf(Type t) => CategoryOf(t) == 1 ? 0 : null;
    }
}
