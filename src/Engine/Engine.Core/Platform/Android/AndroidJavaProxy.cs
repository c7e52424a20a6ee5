using System.Reflection;

namespace Engine;

/// <summary>
/// A C# object that stands in for an implementation of a Java interface (a listener). The Java side calls it
/// by method name through <see cref="Invoke"/>, possibly from another thread: a proxy that touches the scene
/// must hand its work to the main thread itself.
/// </summary>
public abstract class AndroidJavaProxy
{
    /// <summary>Creates the proxy for the Java interface <paramref name="javaInterface"/>.</summary>
    protected AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    /// <summary>The fully qualified name of the Java interface this proxy implements.</summary>
    public string JavaInterface { get; }

    /// <summary>
    /// Calls the public method named <paramref name="methodName"/> with as many parameters as arguments given;
    /// throws <see cref="AndroidJavaException"/> when the proxy has none.
    /// </summary>
    public virtual object? Invoke(string methodName, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        MethodInfo? method = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length && m.DeclaringType != typeof(AndroidJavaProxy));
        if (method == null)
        {
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: {JavaInterface}.{methodName} with {args.Length} arguments");
        }
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new AndroidJavaException(ex.InnerException.Message, ex.InnerException);
        }
    }
}
