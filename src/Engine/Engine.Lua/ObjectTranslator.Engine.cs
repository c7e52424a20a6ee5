/*
 * Supplies the translator's destroyed-object test through the engine's own flag.
 */
namespace Engine.Lua;

internal sealed partial class ObjectTranslator
{
    /// <summary>
    /// Null and anything not an EngineObject give false.
    /// </summary>
    internal static partial bool IsDestroyed(object o) => o is EngineObject e && e.IsDestroyed;
}
