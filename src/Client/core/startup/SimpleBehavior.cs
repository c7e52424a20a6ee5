using Engine;

/// <summary>A component with no fields and no behaviour; scenes use it as a marker.</summary>
public sealed class SimpleBehavior : Behaviour
{
}
