namespace Engine;

/// <summary>
/// A handle of one instance made on the Java side. Main thread; errors of the Java side surface as
/// <see cref="AndroidJavaException"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private AndroidInstance? instance;

    /// <summary>Creates an instance of <paramref name="className"/> with the constructor arguments.</summary>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        ClassName = className;
        AndroidClass cls = AndroidBridge.Find(className) ?? throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        instance = AndroidBridge.Guard(() => cls.New(args ?? Array.Empty<object?>()), className, "<init>");
    }

    /// <summary>The Java class name of the instance.</summary>
    public string ClassName { get; }

    /// <summary>Calls an instance method and drops its result.</summary>
    public void Call(string methodName, params object?[]? args) => Invoke(methodName, args);

    /// <summary>Calls an instance method and converts its result to <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[]? args) => AndroidBridge.Convert<T>(Invoke(methodName, args), ClassName, methodName);

    /// <summary>Releases the handle; safe to call more than once.</summary>
    public void Dispose()
    {
        instance = null;
        GC.SuppressFinalize(this);
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        AndroidInstance target = instance ?? throw new ObjectDisposedException(nameof(AndroidJavaObject), "The handle of " + ClassName + " was released.");
        return AndroidBridge.Guard(() => target.Call(methodName, args ?? new object?[] { null }), ClassName, methodName);
    }
}
