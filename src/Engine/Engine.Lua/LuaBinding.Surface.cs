/*
 * Renders what scripts would get for a type as text, without needing a Lua state. DescribeSurface
 * draws constructors, methods and data members from the filters that RegisterClass and
 * BuildMetatable use, so hidden or unsupported members drop out here too. The read and write rules
 * are a second copy of those in AddAccessors, and both must change together.
 */
using System.Reflection;

namespace Engine.Lua;

internal static partial class LuaBinding
{
    /// <summary>
    /// One line per member scripts can reach on <paramref name="type"/> when it is registered, from the same
    /// member lists registration uses: the script surface as a reviewer reads it.
    /// </summary>
    public static IEnumerable<string> DescribeSurface(Type type)
    {
        string name = LuaNameOf(type);
        var lines = new List<string>();
        if (type.IsEnum)
        {
            foreach (string v in Enum.GetNames(type))
            {
                lines.Add($"{name} enum {v}");
            }
            return lines;
        }
        foreach (ConstructorInfo c in Constructors(type))
        {
            lines.Add($"{name} new ({Params(c)})");
        }
        foreach (var group in StaticMethods(type))
        {
            lines.AddRange(group.Select(m => $"{name} static {group.Key}({Params(m)}) -> {ShortName(m.ReturnType)}"));
        }
        // Reflection shows a static class as abstract and sealed; RegisterClass skips instance
        // methods by the same test.
        foreach (var group in type.IsAbstract && type.IsSealed ? Enumerable.Empty<IGrouping<string, MethodInfo>>() : InstanceMethods(type))
        {
            lines.AddRange(group.Select(m => $"{name} method {group.Key}({Params(m)}) -> {ShortName(m.ReturnType)}"));
        }
        if (ScriptMessaging.Applies(type))
        {
            lines.Add($"{name} method {ScriptMessaging.Name}(String, Object?) -> Void (exported receivers only)");
        }
        foreach ((MemberInfo m, bool isStatic) in DataMembers(type, StaticFlags).Select(m => (m, true)).Concat(DataMembers(type, InstanceFlags).Select(m => (m, false))))
        {
            Type t = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
            // Instance members of a struct are listed without set, because scripts work on a boxed
            // copy.
            bool write = m switch
            {
                PropertyInfo pw => pw.SetMethod is { IsPublic: true } && !pw.SetMethod.IsDefined(typeof(LuaHideAttribute)),
                FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                _ => false,
            } && (isStatic || !type.IsValueType);
            bool read = m is not PropertyInfo pr || pr.GetMethod is { IsPublic: true };
            lines.Add($"{name} {(isStatic ? "static" : "field")} {DataName(m)}: {ShortName(t)}{(read ? " get" : "")}{(write ? " set" : "")}");
        }
        // Ordinal order depends on neither culture nor reflection order, so two listings can be
        // compared line by line.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>
    /// (int a, string b = null, params object[] c) gives "Int32, String?, Object[]...". Here the
    /// question mark means optional.
    /// </summary>
    private static string Params(MethodBase m) =>
        string.Join(", ", m.GetParameters().Select(p => ShortName(p.ParameterType) + (p.HasDefaultValue ? "?" : "") + (p.IsDefined(typeof(ParamArrayAttribute)) ? "..." : "")));

    private static string ShortName(Type t)
    {
        // Tested before the generic case, since a Nullable is generic too: int? gives "Int32?",
        // not "Nullable<Int32>".
        if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            return ShortName(inner) + "?";
        }
        if (t.IsArray)
        {
            return ShortName(t.GetElementType()!) + "[]";
        }
        if (t.IsGenericType)
        {
            return StripArity(t.Name) + "<" + string.Join(", ", t.GetGenericArguments().Select(ShortName)) + ">";
        }
        return t.Name;
    }
}
