namespace Engine;

/// <summary>Which axes a transform operation is expressed in.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World = 0,
    /// <summary>The object's own (local) axes.</summary>
    Self = 1,
}
