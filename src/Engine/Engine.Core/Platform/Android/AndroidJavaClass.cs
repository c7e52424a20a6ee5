namespace Engine;

/// <summary>
/// A handle of one class of the Android layer, for calling its static methods. Made on the main thread, used and
/// disposed there; an unknown class or method and every error of the Java side surface as <see cref="AndroidJavaException"/>.
/// </summary>
public class AndroidJavaClass : IDisposable
{
    private AndroidClass? target;

    /// <summary>Looks the class up; throws <see cref="AndroidJavaException"/> when the Android layer has no class of that name.</summary>
    public AndroidJavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        ClassName = className;
        target = AndroidBridge.Find(className) ?? throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
    }

    /// <summary>The Java name the handle was made with.</summary>
    public string ClassName { get; }

    /// <summary>True once <see cref="Dispose"/> ran; calls then fail.</summary>
    public bool IsDisposed => target == null;

    /// <summary>Calls a static method and drops its result.</summary>
    public void CallStatic(string methodName, params object?[]? args) => Invoke(methodName, args);

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/> (default for a Java null).</summary>
    public T CallStatic<T>(string methodName, params object?[]? args) => AndroidBridge.Convert<T>(Invoke(methodName, args), ClassName, methodName);

    /// <summary>Releases the handle; safe to call more than once.</summary>
    public void Dispose()
    {
        target = null;
        GC.SuppressFinalize(this);
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        AndroidClass cls = target ?? throw new ObjectDisposedException(nameof(AndroidJavaClass), "The handle of " + ClassName + " was released.");
        return AndroidBridge.Guard(() => cls.CallStatic(methodName, args ?? new object?[] { null }), ClassName, methodName);
    }
}
