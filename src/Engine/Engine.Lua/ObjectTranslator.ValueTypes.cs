namespace Engine.Lua;

internal sealed partial class ObjectTranslator
{
    private void InitValueTypes(IntPtr L) { }

    /// <summary>A static reader (L, idx) → value for a type with a Lua-side table form, or null.</summary>
    internal static System.Reflection.MethodInfo? FastReader(Type t) => null;

    /// <summary>A static pusher (L, value) for a type with a Lua-side table form, or null.</summary>
    internal static System.Reflection.MethodInfo? FastPusher(Type t) => null;

    private bool TryPushValueType(IntPtr L, object value) => false;

    private bool TryReadValueType(IntPtr L, int idx, Type? wanted, out object? value)
    {
        value = null;
        return false;
    }

    private bool IsValueTypeTable(IntPtr L, int idx, Type wanted) => false;
}
