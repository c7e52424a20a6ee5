using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// The stored state of a component (or of a serializable class inside one): public instance fields plus
/// non-public fields marked <see cref="SerializeFieldAttribute"/>, minus <see cref="NonSerializedAttribute"/>,
/// readonly, constant and delegate fields. <c>Instantiate</c> copies these; the bundle serializer reads and writes them.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// The stored fields of <paramref name="type"/>, base classes first, each class's in declaration order.
    /// Fields of the engine's own base classes (<see cref="Component"/> and up) are not included. Thread-safe.
    /// </summary>
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return cache.GetOrAdd(type, Build);
    }

    /// <summary>True for a field that counts as stored by the rules above.</summary>
    public static bool IsStored(FieldInfo field) =>
        !field.IsStatic && !field.IsInitOnly && !field.IsLiteral
        && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
        && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && !typeof(Delegate).IsAssignableFrom(field.FieldType);

    private static FieldInfo[] Build(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            FieldInfo[] declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection returns fields in metadata order, which is declaration order for C# sources.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(declared.Where(IsStored));
        }
        return result.ToArray();
    }
}
