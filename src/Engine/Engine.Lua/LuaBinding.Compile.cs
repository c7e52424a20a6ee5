/*
 * Turns reflected methods, constructors, properties and fields into Invoker delegates by
 * assembling expression trees. Compile, CompileConstructor and CompileAccessor run from the first
 * Invoke of the callback classes; they take stack reads from ArgExpr, the push and result count
 * from ResultExpr, and the finished delegate from Lambda. Bindable and Supported have already
 * filtered the members, so the builders assume types that can cross. Stack slots are baked in as
 * constants: arguments start at 1 for static members and constructors, and at 2 for instance
 * members, whose receiver sits in slot 1.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

// The member invokers, compiled once per overload from expression trees: no reflection runs per call.
internal static partial class LuaBinding
{
    /// <summary>
    /// Shared by every tree built here. Expression trees match parameters by object identity, not
    /// by name, so bodies and Lambda must use these same three instances.
    /// </summary>
    private static readonly ParameterExpression sParam = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression lParam = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression topParam = Expression.Parameter(typeof(int), "top");

    private static Overload Compile(Type type, MethodInfo m, bool isStatic)
    {
        ParameterInfo[] ps = m.GetParameters();
        // A typed invoker takes the place of a compiled tree, but is still wrapped as an Overload
        // so that Resolve can weigh its arity and types against its siblings.
        if (isStatic && TypedInvokers.TryCreate(m) is TypedInvoker typed)
        {
            return MakeOverload(ps, (s, L, _) => typed.Invoke(s, L));
        }
        // An instance method with two parameters reads slots 2 and 3; a static one reads 1 and 2.
        int first = isStatic ? 1 : 2;
        Expression? self = m.IsStatic ? null : SelfExpr(type, m.DeclaringType!);
        Expression[] args = ps.Select((p, i) => ArgExpr(p, first + i)).ToArray();
        Expression call = Expression.Call(self, m, args);
        return MakeOverload(ps, Lambda(ResultExpr(call, m.ReturnType)));
    }

    /// <summary>
    /// A null constructor stands for the default value of a struct: BuildAll passes it when no
    /// declared constructor is parameterless. It yields an overload with no parameters.
    /// </summary>
    private static Overload CompileConstructor(Type type, ConstructorInfo? c)
    {
        ParameterInfo[] ps = c?.GetParameters() ?? Array.Empty<ParameterInfo>();
        Expression[] args = ps.Select((p, i) => ArgExpr(p, 1 + i)).ToArray();
        Expression make = c == null ? Expression.New(type) : Expression.New(c, args);
        return MakeOverload(ps, Lambda(ResultExpr(make, type)));
    }

    private static Overload MakeOverload(ParameterInfo[] ps, Invoker invoke)
    {
        bool hasParams = ps.Length > 0 && IsParams(ps[^1]);
        Type[] types = ps.Select(p => p.ParameterType).ToArray();
        // Resolve scores each trailing argument against the last entry, so it must hold the
        // element type and not the array type.
        if (hasParams)
        {
            types[^1] = types[^1].GetElementType()!;
        }
        // For (int a, int b = 2, params string[] rest) this gives min 1, max int.MaxValue and the
        // types int, int, string.
        int min = ps.Count(p => !p.HasDefaultValue && !IsParams(p));
        return new Overload(min, hasParams ? int.MaxValue : ps.Length, types, hasParams, invoke);
    }

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute));

    private static Invoker CompileAccessor(Type type, MemberInfo member, bool isStatic, bool write)
    {
        Type valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        Type declaring = member.DeclaringType!;
        Expression? self = isStatic ? null : SelfExpr(type, declaring);
        // A const becomes a constant in the tree and needs no receiver. AddAccessors asks for no
        // setter on literals, so only reads arrive here.
        if (member is FieldInfo { IsLiteral: true } lit)
        {
            return Lambda(ResultExpr(Expression.Constant(lit.GetRawConstantValue(), valueType), valueType));
        }
        Expression access = member is PropertyInfo pi ? Expression.Property(self, pi) : Expression.Field(self, (FieldInfo)member);
        if (!write)
        {
            return Lambda(ResultExpr(access, valueType));
        }
        // The new value follows the receiver, if there is one. The closing constant 0 makes the
        // block an int and tells Lua that nothing was pushed.
        Expression value = ArgExpr(valueType, isStatic ? 1 : 2, null);
        return Lambda(Expression.Block(Expression.Assign(access, value), Expression.Constant(0)));
    }

    /// <summary>
    /// The body must be of type int, the number of results. Accessor and the single-overload path
    /// of MethodGroup pass 0 as top, which holds only while their trees do not read topParam; a
    /// params array is what needs it.
    /// </summary>
    private static Invoker Lambda(Expression body) =>
        Expression.Lambda<Invoker>(body, sParam, lParam, topParam).Compile();

    private static Expression SelfExpr(Type type, Type declaring)
    {
        Expression translator = Expression.Property(sParam, nameof(LuaState.Translator));
        Expression get = Expression.Call(translator, typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.GetSelf))!,
            lParam, Expression.Constant(1), Expression.Constant(declaring, typeof(Type)));
        // Unbox yields a reference to the value inside the box, so a struct method runs on the
        // boxed instance itself and not on a copy.
        return declaring.IsValueType ? Expression.Unbox(get, declaring) : Expression.Convert(get, declaring);
    }

    private static Expression ArgExpr(ParameterInfo p, int idx)
    {
        if (IsParams(p))
        {
            // ReadParams is closed over the element type and gets the real stack top, since the
            // array's length depends on how many arguments the script passed.
            MethodInfo read = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadParams))!.MakeGenericMethod(p.ParameterType.GetElementType()!);
            return Expression.Call(Expression.Property(sParam, nameof(LuaState.Translator)), read, lParam, Expression.Constant(idx), topParam);
        }
        Expression value = ArgExpr(p.ParameterType, idx, null);
        if (!p.HasDefaultValue)
        {
            return value;
        }
        object? def = p.DefaultValue;
        // Expression.Constant rejects a value that does not fit the parameter's type, so the
        // reflected default is adapted first: null for a struct becomes its zeroed value (and
        // stays null for a Nullable), and an enum default is rebuilt as the enum type.
        if (def == null && p.ParameterType.IsValueType)
        {
            def = Activator.CreateInstance(p.ParameterType);
        }
        else if (def != null && p.ParameterType.IsEnum)
        {
            def = Enum.ToObject(p.ParameterType, def);
        }
        else if (def != null && Nullable.GetUnderlyingType(p.ParameterType) is Type inner && inner.IsEnum)
        {
            def = Enum.ToObject(inner, def);
        }
        // A missing argument and a trailing nil both take the default.
        Expression isNil = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.IsNoneOrNil))!, lParam, Expression.Constant(idx));
        // Only the chosen branch is evaluated, so the reader is not run for an absent argument.
        return Expression.Condition(isNil, Expression.Constant(def, p.ParameterType), value);
    }

    /// <summary>
    /// Picks the reader for one slot, from the most specific to the general ToObject. Nullables of
    /// other structs skip the first test and reach the translator.
    /// </summary>
    private static Expression ArgExpr(Type t, int idx, object? unused)
    {
        Expression i = Expression.Constant(idx);
        if (Nullable.GetUnderlyingType(t) is Type inner && (IsNumeric(inner) || inner.IsEnum || inner == typeof(bool)))
        {
            // int? reads by the same rule as int; nil is null.
            Expression isNil = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.IsNoneOrNil))!, lParam, i);
            // For int? in slot 3: null if slot 3 is none or nil, otherwise the plain int read of
            // slot 3, lifted to int?.
            return Expression.Condition(isNil, Expression.Constant(null, t), Expression.Convert(ArgExpr(inner, idx, null), t));
        }
        if (LuaMarshal.NumberReader(t) is MethodInfo number)
        {
            return Expression.Call(number, lParam, i);
        }
        if (t.IsEnum)
        {
            MethodInfo underlying = LuaMarshal.NumberReader(Enum.GetUnderlyingType(t))!;
            return Expression.Convert(Expression.Call(underlying, lParam, i), t);
        }
        if (t == typeof(bool))
        {
            return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ArgBool))!, lParam, i);
        }
        if (t == typeof(string))
        {
            return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ArgString))!, lParam, i);
        }
        if (t == typeof(byte[]))
        {
            return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ArgBytes))!, lParam, i);
        }
        Expression translator = Expression.Property(sParam, nameof(LuaState.Translator));
        MethodInfo? fast = ObjectTranslator.FastReader(t);
        if (fast != null)
        {
            return Expression.Call(translator, fast, lParam, i);
        }
        Expression obj = Expression.Call(translator, typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ToObject))!, lParam, i, Expression.Constant(t, typeof(Type)));
        // ToObject returns a plain object, so a struct must be unboxed and a reference type cast.
        return t.IsValueType ? Expression.Unbox(obj, t) : Expression.Convert(obj, t);
    }

    /// <summary>
    /// Wraps a value in its push and ends the block with the result count: 0 for void, otherwise 1,
    /// even when the value is null.
    /// </summary>
    private static Expression ResultExpr(Expression value, Type t)
    {
        if (t == typeof(void))
        {
            return Expression.Block(value, Expression.Constant(0));
        }
        Expression push;
        if (IsNumeric(t))
        {
            // All numeric types cross as double, so long and ulong values are exact only up to
            // 2^53.
            push = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushNumber))!, lParam, Expression.Convert(value, typeof(double)));
        }
        else if (t == typeof(bool))
        {
            push = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushBool))!, lParam, value);
        }
        else if (t == typeof(string))
        {
            push = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushString))!, lParam, value);
        }
        else if (t == typeof(byte[]))
        {
            push = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushBytes))!, lParam, value);
        }
        else if (t.IsEnum)
        {
            // An enum goes out as its number, as in the class table RegisterClass fills, so
            // scripts can compare a returned value with Class.Member.
            push = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushNumber))!, lParam,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        }
        else if (ObjectTranslator.FastPusher(t) is MethodInfo fast)
        {
            push = Expression.Call(Expression.Property(sParam, nameof(LuaState.Translator)), fast, lParam, value);
        }
        else
        {
            Expression translator = Expression.Property(sParam, nameof(LuaState.Translator));
            // The cast to object boxes structs; a Nullable boxes to null or to its bare inner
            // value.
            push = Expression.Call(translator, typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Push))!, lParam, Expression.Convert(value, typeof(object)));
        }
        return Expression.Block(push, Expression.Constant(1));
    }

    /// <summary>
    /// Selects the double push in ResultExpr and the nullable shortcut in ArgExpr. Types not
    /// listed, such as decimal, go on to the later branches.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);
}
