using System.Collections.Concurrent;
using System.Reflection;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// One member a stored value may fill: a stored field (as <see cref="StoredFields"/> defines them,
/// the same ones <c>Instantiate</c> copies), else a public settable instance property. Names match exactly first, then without case ("fieldOfView" finds
/// "FieldOfView"), so files can use the spelling scripts see. A stored field that has a public property of the same
/// name and type is passed through that property's setter after it is written, so data gets the same limits a script does.
/// </summary>
internal sealed class MemberSlot
{
    private static readonly ConcurrentDictionary<(Type, string), MemberSlot?> cache = new();

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;
    private readonly PropertyInfo? limits;

    private MemberSlot(FieldInfo field, PropertyInfo? limits)
    {
        this.field = field;
        this.limits = limits;
        Type = field.FieldType;
    }

    private MemberSlot(PropertyInfo property)
    {
        this.property = property;
        Type = property.PropertyType;
    }

    /// <summary>The declared type of the member; it alone decides what a stored value becomes.</summary>
    public Type Type { get; }

    /// <summary>The slot for <paramref name="name"/> on <paramref name="type"/>, or null when there is none.</summary>
    public static MemberSlot? Find(Type type, string name) => cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    /// <summary>Stores <paramref name="value"/> (already of <see cref="Type"/>) into <paramref name="target"/>.</summary>
    public void Set(object target, object? value)
    {
        if (field != null)
        {
            object? before = field.GetValue(target);
            field.SetValue(target, value);
            if (limits != null)
            {
                try
                {
                    // The setter clamps or refuses what it must not hold; it sees the value just written.
                    limits.SetValue(target, limits.GetValue(target));
                }
                catch (TargetInvocationException)
                {
                    field.SetValue(target, before);
                    throw;
                }
            }
        }
        else
        {
            property!.SetValue(target, value);
        }
    }

    private static MemberSlot? Lookup(Type type, string name)
    {
        IReadOnlyList<FieldInfo> fields = StoredFields.Of(type);
        FieldInfo? found = fields.FirstOrDefault(f => f.Name == name)
            ?? fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        PropertyInfo[] properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
            .ToArray();
        if (found != null)
        {
            PropertyInfo? limits = properties.FirstOrDefault(p => string.Equals(p.Name, found.Name, StringComparison.OrdinalIgnoreCase)
                && p.PropertyType == found.FieldType && p.GetMethod is { IsPublic: true });
            return new MemberSlot(found, limits);
        }
        PropertyInfo? prop = properties.FirstOrDefault(p => p.Name == name)
            ?? properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        return prop != null ? new MemberSlot(prop) : null;
    }
}
