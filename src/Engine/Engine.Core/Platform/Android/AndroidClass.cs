namespace Engine;

/// <summary>
/// One class of the Android layer as the bridge sees it: its Java name, its static methods by name and,
/// when it can be instantiated, its constructor. Built once and registered with <see cref="AndroidBridge.Register"/>.
/// </summary>
public sealed class AndroidClass
{
    private readonly Dictionary<string, Func<object?[], object?>> statics = new(StringComparer.Ordinal);
    private Func<object?[], AndroidInstance>? constructor;

    /// <summary>Creates an empty class named <paramref name="javaName"/> (dotted, e.g. "com.example.Reader").</summary>
    public AndroidClass(string javaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        JavaName = javaName;
    }

    /// <summary>The fully qualified Java class name.</summary>
    public string JavaName { get; }

    /// <summary>The names of the static methods, for diagnostics and tests.</summary>
    public IEnumerable<string> StaticMethodNames => statics.Keys;

    /// <summary>
    /// Adds a static method taking exactly <paramref name="arity"/> arguments; a call with another count
    /// fails as a Java call would (no such method). Returns this class for chaining.
    /// </summary>
    public AndroidClass Static(string name, int arity, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        statics[name] = args =>
        {
            if (args.Length != arity)
            {
                throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method {name} with {args.Length} arguments in class {JavaName}");
            }
            return body(args);
        };
        return this;
    }

    /// <summary>Adds a static method that returns nothing.</summary>
    public AndroidClass Static(string name, int arity, Action<object?[]> body) =>
        Static(name, arity, args =>
        {
            body(args);
            return null;
        });

    /// <summary>Makes the class instantiable; <paramref name="make"/> builds an instance from the constructor arguments.</summary>
    public AndroidClass Constructor(Func<object?[], AndroidInstance> make)
    {
        constructor = make ?? throw new ArgumentNullException(nameof(make));
        return this;
    }

    internal object? CallStatic(string method, object?[] args)
    {
        if (!statics.TryGetValue(method, out Func<object?[], object?>? body))
        {
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method {method} in class {JavaName}");
        }
        return body(args);
    }

    internal AndroidInstance New(object?[] args) =>
        constructor != null ? constructor(args) : throw new AndroidJavaException($"java.lang.InstantiationException: {JavaName} has no public constructor");
}

/// <summary>One instance on the Java side, reached through <see cref="AndroidJavaObject.Call(string, object?[])"/>.</summary>
public abstract class AndroidInstance
{
    /// <summary>Calls an instance method; throw <see cref="AndroidJavaException"/> for a method the instance does not have.</summary>
    public abstract object? Call(string method, object?[] args);
}
