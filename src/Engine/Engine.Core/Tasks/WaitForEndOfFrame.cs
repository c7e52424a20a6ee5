namespace Engine;

/// <summary>Yield this from a task to resume after the render phase of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
}
