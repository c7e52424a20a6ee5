using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Builds what scripts see of a managed type: the instance metatable (methods, property and field
/// accessors) and the class table (static members, constructors). Each member's call path is compiled
/// once, on its first call, into a typed delegate; no reflection runs per call.
/// </summary>
internal static partial class LuaBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The name scripts use for a type.</summary>
    public static string LuaNameOf(Type t) => t.GetCustomAttribute<LuaNameAttribute>()?.Name ?? StripArity(t.Name);

    /// <summary>
    /// The name scripts use for a property or field: its <see cref="LuaNameAttribute"/>, else lowerCamel when its
    /// declaring type carries <see cref="LuaCamelCaseAttribute"/>, else its C# name.
    /// </summary>
    public static string DataName(MemberInfo m)
    {
        string? custom = m.GetCustomAttribute<LuaNameAttribute>()?.Name;
        if (custom != null)
        {
            return custom;
        }
        string n = m.Name;
        bool camel = m.DeclaringType != null && m.DeclaringType.IsDefined(typeof(LuaCamelCaseAttribute), inherit: false);
        return camel && n.Length > 0 && char.IsUpper(n[0]) ? char.ToLowerInvariant(n[0]) + n[1..] : n;
    }

    /// <summary>The name scripts use for a method: its own unless overridden.</summary>
    public static string MethodName(MethodInfo m) => m.GetCustomAttribute<LuaNameAttribute>()?.Name ?? m.Name;

    /// <summary>Builds the instance metatable of <paramref name="type"/> and returns its registry reference.</summary>
    public static int BuildMetatable(LuaState s, IntPtr L, Type type)
    {
        string tname = LuaNameOf(type);
        lua_newtable(L);
        int mt = lua_gettop(L);

        lua_newtable(L);
        int methods = lua_gettop(L);
        foreach (var group in InstanceMethods(type))
        {
            var mg = new MethodGroup(type, group.Key, group.ToArray(), isStatic: false);
            mg.Push(s, L);
            RawSetField(L, methods, group.Key);
        }
        if (ScriptMessaging.Applies(type))
        {
            s.PushFunction(L, ScriptMessaging.Send);
            RawSetField(L, methods, ScriptMessaging.Name);
        }

        lua_newtable(L);
        int getters = lua_gettop(L);
        lua_newtable(L);
        int setters = lua_gettop(L);
        foreach (MemberInfo m in DataMembers(type, InstanceFlags))
        {
            AddAccessors(s, L, type, m, getters, setters, isStatic: false);
        }

        s.PushHelper(L, "index");
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        PushString(L, tname);
        s.ProtectedCall(L, 3, 1, "binding");
        RawSetField(L, mt, "__index");

        s.PushHelper(L, "newindex");
        lua_pushvalue(L, setters);
        PushString(L, tname);
        s.ProtectedCall(L, 2, 1, "binding");
        RawSetField(L, mt, "__newindex");

        s.PushFunction(L, (st, l) =>
        {
            object? o = st.Translator.GetObject(l, 1);
            PushString(l, o == null ? "nil" : ObjectTranslator.IsDestroyed(o) ? "null (destroyed " + o.GetType().Name + ")" : o.ToString());
            return 1;
        });
        RawSetField(L, mt, "__tostring");

        PushString(L, tname);
        RawSetField(L, mt, "__typename");

        // Locked: a script that could reach this table could give every handle a __gc (see ObjectTranslator on
        // why handles have none), or change what every handle does.
        lua_pushboolean(L, 0);
        RawSetField(L, mt, "__metatable");

        lua_settop(L, mt);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Builds the metatable of handles whose type has no registered class: scripts can hold, compare and pass
    /// them back to managed code, but see no member. Returns its registry reference.
    /// </summary>
    public static int BuildOpaqueMetatable(LuaState s, IntPtr L)
    {
        lua_newtable(L);
        int mt = lua_gettop(L);
        s.PushFunction(L, (st, l) =>
        {
            object? o = st.Translator.GetObject(l, 1);
            PushString(l, o == null ? "nil" : "handle: " + LuaNameOf(o.GetType()));
            return 1;
        });
        RawSetField(L, mt, "__tostring");
        lua_pushboolean(L, 0);
        RawSetField(L, mt, "__metatable");
        lua_settop(L, mt);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Creates the class table of <paramref name="type"/> as a global (or refreshes it) and remembers it.</summary>
    public static void RegisterClass(LuaState s, IntPtr L, Type type)
    {
        string name = LuaNameOf(type);
        int top = lua_gettop(L);
        lua_newtable(L);
        int cls = lua_gettop(L);
        if (type.IsEnum)
        {
            foreach (object v in Enum.GetValues(type))
            {
                lua_pushnumber(L, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
                RawSetField(L, cls, Enum.GetName(type, v)!);
            }
        }
        else
        {
            var names = new HashSet<string>();
            foreach (var group in StaticMethods(type))
            {
                var mg = new MethodGroup(type, group.Key, group.ToArray(), isStatic: true);
                mg.Push(s, L);
                RawSetField(L, cls, group.Key);
                names.Add(group.Key);
            }
            if (!type.IsAbstract || !type.IsSealed)
            {
                // Instance methods are also reachable as Class.Method(obj, ...).
                foreach (var group in InstanceMethods(type))
                {
                    if (names.Add(group.Key))
                    {
                        var mg = new MethodGroup(type, group.Key, group.ToArray(), isStatic: false);
                        mg.Push(s, L);
                        RawSetField(L, cls, group.Key);
                    }
                }
            }

            lua_newtable(L);
            int mt = lua_gettop(L);
            lua_newtable(L);
            int getters = lua_gettop(L);
            lua_newtable(L);
            int setters = lua_gettop(L);
            foreach (MemberInfo m in DataMembers(type, StaticFlags))
            {
                AddAccessors(s, L, type, m, getters, setters, isStatic: true);
            }
            s.PushHelper(L, "classindex");
            lua_pushvalue(L, getters);
            s.ProtectedCall(L, 1, 1, "binding");
            RawSetField(L, mt, "__index");
            s.PushHelper(L, "classnewindex");
            lua_pushvalue(L, setters);
            PushString(L, name);
            s.ProtectedCall(L, 2, 1, "binding");
            RawSetField(L, mt, "__newindex");

            ConstructorInfo[] ctors = Constructors(type);
            if (ctors.Length > 0 || (type.IsValueType && !type.IsEnum && type.IsDefined(typeof(LuaExportAttribute), inherit: false)))
            {
                var cg = new ConstructorGroup(type, ctors);
                s.PushCallback(L, cg);
                lua_pushvalue(L, -1);
                RawSetField(L, cls, "New");
                // [-1] New
                s.PushHelper(L, "classcall");
                lua_insert(L, -2);
                s.ProtectedCall(L, 1, 1, "binding");
                RawSetField(L, mt, "__call");
            }
            lua_pushboolean(L, 0);
            RawSetField(L, mt, "__metatable");
            lua_settop(L, mt);
            lua_setmetatable(L, cls);
        }
        lua_settop(L, cls);
        lua_pushvalue(L, cls);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        s.Translator.RememberClassTable(L, cls, type, reference);
        RawSetGlobal(L, name);
        lua_settop(L, top);
    }

    private static void AddAccessors(LuaState s, IntPtr L, Type type, MemberInfo m, int getters, int setters, bool isStatic)
    {
        string name = DataName(m);
        bool canRead, canWrite;
        switch (m)
        {
            case PropertyInfo p:
                canRead = p.GetMethod is { IsPublic: true };
                // A host-only setter carries LuaHide on its accessor: scripts read the value but cannot set it.
                canWrite = p.SetMethod is { IsPublic: true } && !p.SetMethod.IsDefined(typeof(LuaHideAttribute));
                break;
            case FieldInfo f:
                canRead = true;
                canWrite = !f.IsInitOnly && !f.IsLiteral;
                break;
            default:
                return;
        }
        if (canWrite && !isStatic && type.IsValueType)
        {
            // A setter on a boxed struct would change a copy only; value types are immutable from Lua.
            canWrite = false;
        }
        if (canRead)
        {
            var acc = new Accessor(type, m, isStatic, write: false);
            s.PushCallback(L, acc);
            RawSetField(L, getters, name);
        }
        if (canWrite)
        {
            var acc = new Accessor(type, m, isStatic, write: true);
            s.PushCallback(L, acc);
            RawSetField(L, setters, name);
        }
    }

    /// <summary>
    /// True when scripts may see <paramref name="m"/>: it carries <see cref="LuaExportAttribute"/>, or the type
    /// declaring it does and it is not marked <see cref="LuaHideAttribute"/>. A parameterless ToString is always
    /// visible; it only describes the object.
    /// </summary>
    internal static bool IsExported(MemberInfo m)
    {
        if (Hidden(m))
        {
            return false;
        }
        if (m.IsDefined(typeof(LuaExportAttribute), inherit: false))
        {
            return true;
        }
        if (m is MethodInfo { Name: nameof(ToString) } ts && ts.GetParameters().Length == 0 && !ts.IsStatic)
        {
            return true;
        }
        return m.DeclaringType != null && m.DeclaringType.IsDefined(typeof(LuaExportAttribute), inherit: false);
    }

    private static IEnumerable<IGrouping<string, MethodInfo>> InstanceMethods(Type type) =>
        type.GetMethods(InstanceFlags).Where(m => IsExported(m) && Bindable(m)).GroupBy(MethodName);

    private static IEnumerable<IGrouping<string, MethodInfo>> StaticMethods(Type type) =>
        type.GetMethods(StaticFlags).Where(m => IsExported(m) && Bindable(m)).GroupBy(MethodName);

    private static ConstructorInfo[] Constructors(Type type) =>
        type.IsAbstract ? Array.Empty<ConstructorInfo>() : type.GetConstructors().Where(c => IsExported(c) && Bindable(c)).ToArray();

    private static IEnumerable<MemberInfo> DataMembers(Type type, BindingFlags flags)
    {
        var seen = new HashSet<string>();
        foreach (PropertyInfo p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length == 0 && IsExported(p) && Supported(p.PropertyType) && seen.Add(DataName(p)))
            {
                yield return p;
            }
        }
        foreach (FieldInfo f in type.GetFields(flags))
        {
            if (IsExported(f) && Supported(f.FieldType) && seen.Add(DataName(f)))
            {
                yield return f;
            }
        }
    }

    private static bool Bindable(MethodBase m)
    {
        if ((m.IsSpecialName && m is not ConstructorInfo) || m.IsGenericMethodDefinition || m.ContainsGenericParameters || Hidden(m))
        {
            return false;
        }
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !Supported(mi.ReturnType))
        {
            return false;
        }
        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (p.IsOut || !Supported(p.ParameterType))
            {
                return false;
            }
            if (IsParams(p) && (i != ps.Length - 1 || !Supported(p.ParameterType.GetElementType()!)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// True when values of <paramref name="t"/> can cross: a member using any other type is left out when its
    /// class is registered, instead of failing each time a script calls it.
    /// </summary>
    private static bool Supported(Type t)
    {
        if (!Marshallable(t) || t == typeof(IntPtr) || t == typeof(UIntPtr) || t == typeof(char))
        {
            return false;
        }
        if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            return Supported(inner);
        }
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            MethodInfo? invoke = t.GetMethod("Invoke");
            return invoke != null && (invoke.ReturnType == typeof(void) || Supported(invoke.ReturnType)) &&
                invoke.GetParameters().All(p => !p.ParameterType.IsByRef && Supported(p.ParameterType));
        }
        return true;
    }

    private static bool Hidden(MemberInfo m) =>
        m.IsDefined(typeof(LuaHideAttribute)) || m.IsDefined(typeof(ObsoleteAttribute));

    private static bool Marshallable(Type t) => !t.IsPointer && !t.IsByRefLike && !t.IsByRef && !t.ContainsGenericParameters;

    private static string StripArity(string name)
    {
        int i = name.IndexOf('`');
        return i < 0 ? name : name[..i];
    }

    /// <summary>A compiled invoker for one overload: (state, L, top) → number of results.</summary>
    internal delegate int Invoker(LuaState s, IntPtr L, int top);

    /// <summary>One overload ready to call: its arity window, parameter types (the element type of a params array last) and compiled body.</summary>
    internal sealed record Overload(int MinArgs, int MaxArgs, Type[] Parameters, bool HasParams, Invoker Invoke);

    /// <summary>All overloads of one method name; resolves by argument count, then by argument types.</summary>
    private sealed class MethodGroup : LuaCallback
    {
        private readonly Type type;
        private readonly string name;
        private readonly MethodInfo[] methods;
        private readonly bool isStatic;
        private Overload[]? overloads;
        private Invoker? single;

        public MethodGroup(Type type, string name, MethodInfo[] methods, bool isStatic)
        {
            this.type = type;
            this.name = name;
            this.methods = methods;
            this.isStatic = isStatic;
        }

        /// <summary>Pushes the group's Lua function: the typed invoker itself when one overload has that shape.</summary>
        public void Push(LuaState s, IntPtr L)
        {
            LuaCallback? direct = methods.Length == 1 && isStatic ? TypedInvokers.TryCreate(methods[0]) : null;
            s.PushCallback(L, direct ?? this);
        }

        public override int Invoke(LuaState s, IntPtr L)
        {
            if (single != null)
            {
                return single(s, L, 0);
            }
            Overload[] all = overloads ??= methods.Select(m => Compile(type, m, isStatic)).ToArray();
            if (all.Length == 1 && !all[0].HasParams)
            {
                // The hot path: one overload reads its arguments by position (missing ones are nil) and needs no top.
                single = all[0].Invoke;
                return single(s, L, 0);
            }
            int top = lua_gettop(L);
            int first = isStatic ? 1 : 2;
            Overload? chosen = all.Length == 1 ? all[0] : Resolve(s, L, all, first, top, name);
            if (chosen == null)
            {
                throw new LuaException($"no overload of '{LuaNameOf(type)}.{name}' takes these {Math.Max(0, top - first + 1)} arguments");
            }
            return chosen.Invoke(s, L, top);
        }
    }

    private sealed class ConstructorGroup : LuaCallback
    {
        private readonly Type type;
        private readonly ConstructorInfo[] ctors;
        private Overload[]? overloads;

        public ConstructorGroup(Type type, ConstructorInfo[] ctors)
        {
            this.type = type;
            this.ctors = ctors;
        }

        public override int Invoke(LuaState s, IntPtr L)
        {
            overloads ??= BuildAll();
            int top = lua_gettop(L);
            Overload? chosen = overloads.Length == 1 ? overloads[0] : Resolve(s, L, overloads, 1, top, "New");
            if (chosen == null)
            {
                throw new LuaException($"no constructor of '{LuaNameOf(type)}' takes these {top} arguments");
            }
            return chosen.Invoke(s, L, top);
        }

        private Overload[] BuildAll()
        {
            var list = ctors.Select(c => CompileConstructor(type, c)).ToList();
            if (type.IsValueType && ctors.All(c => c.GetParameters().Length > 0))
            {
                list.Add(CompileConstructor(type, null));
            }
            return list.ToArray();
        }
    }

    /// <summary>One property or field read or write, compiled on first use.</summary>
    private sealed class Accessor : LuaCallback
    {
        private readonly Type type;
        private readonly MemberInfo member;
        private readonly bool isStatic;
        private readonly bool write;
        private Invoker? compiled;

        public Accessor(Type type, MemberInfo member, bool isStatic, bool write)
        {
            this.type = type;
            this.member = member;
            this.isStatic = isStatic;
            this.write = write;
        }

        public override int Invoke(LuaState s, IntPtr L) => (compiled ??= CompileAccessor(type, member, isStatic, write))(s, L, 0);
    }

    private static Overload? Resolve(LuaState s, IntPtr L, Overload[] all, int first, int top, string name)
    {
        int n = top - first + 1;
        Overload? best = null;
        int bestScore = -1;
        foreach (Overload o in all)
        {
            if (n < o.MinArgs || n > o.MaxArgs)
            {
                continue;
            }
            int score = 0;
            bool fits = true;
            for (int i = 0; i < n; i++)
            {
                int last = o.Parameters.Length - 1;
                bool rest = o.HasParams && i >= last;
                // A lone plain table in a params position stands for the whole array.
                if (rest && n == last + 1 && lua_type(L, first + i) == LUA_TTABLE)
                {
                    score += 1;
                    continue;
                }
                int sc = s.Translator.MatchScore(L, first + i, o.Parameters[rest ? last : i]);
                if (sc == 0)
                {
                    fits = false;
                    break;
                }
                score += sc;
            }
            if (fits && score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best;
    }
}
