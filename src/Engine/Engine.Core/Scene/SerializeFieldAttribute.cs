namespace Engine;

/// <summary>
/// Marks a non-public field of a component as part of its stored state, so templates, scenes and
/// <c>Instantiate</c> copy it. Public instance fields are stored without it; <see cref="NonSerializedAttribute"/> opts one out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
