using System.Globalization;

namespace Engine;

/// <summary>
/// The engine's side of the Android layer: the registry of Java class names the layer provides, and the way its
/// answers come back, as text messages to a named scene object. On a phone the registry would be the real Java
/// classes; elsewhere a stand-in registers classes of its own. Registration and look-up are thread-safe.
/// </summary>
public static class AndroidBridge
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, AndroidClass> classes = new(StringComparer.Ordinal);
    private static object? currentActivity;

    static AndroidBridge()
    {
        ResetRegistry.Register("AndroidBridge", Reset);
    }

    /// <summary>
    /// The application's activity object as the layer's "Open" calls expect it, or null when the layer has none
    /// (no package reader can be opened then).
    /// </summary>
    public static object? CurrentActivity
    {
        get
        {
            lock (gate)
            {
                return currentActivity;
            }
        }
        set
        {
            lock (gate)
            {
                currentActivity = value;
            }
        }
    }

    /// <summary>The Java names of the registered classes.</summary>
    public static IReadOnlyList<string> ClassNames
    {
        get
        {
            lock (gate)
            {
                return classes.Keys.ToArray();
            }
        }
    }

    /// <summary>Adds (or replaces) a class of the Android layer.</summary>
    public static void Register(AndroidClass cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        lock (gate)
        {
            classes[cls.JavaName] = cls;
        }
    }

    /// <summary>Forgets every class and the activity: the state of a fresh process.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            classes.Clear();
            currentActivity = null;
        }
    }

    /// <summary>
    /// Delivers an answer of the Java side: after <paramref name="afterFrames"/> frames (at least one, so never
    /// inside the call that caused it) the active scene object named <paramref name="objectName"/> receives
    /// <paramref name="methodName"/> with <paramref name="message"/> on the main thread. With no such object the
    /// message is dropped with a warning that names the object and method but never the text, which can carry
    /// tokens. Callable from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? message, int afterFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        int remaining = Math.Max(1, afterFrames);
        void Step()
        {
            if (--remaining > 0)
            {
                MainThread.Post(Step);
                return;
            }
            GameObject? target = SceneSearch.AllLiveObjects(includeInactive: false).FirstOrDefault(g => g.Name == objectName);
            if (target is null)
            {
                EngineLog.Warning($"[android] Answer '{methodName}' for '{objectName}' dropped: no active object of that name.");
                return;
            }
            target.SendMessage(methodName, message ?? string.Empty);
        }
        MainThread.Post(Step);
    }

    internal static AndroidClass? Find(string className)
    {
        lock (gate)
        {
            return classes.GetValueOrDefault(className);
        }
    }

    /// <summary>Runs a Java-side body; anything it throws reaches the caller as <see cref="AndroidJavaException"/>.</summary>
    internal static TResult Guard<TResult>(Func<TResult> body, string className, string methodName)
    {
        try
        {
            return body();
        }
        catch (AndroidJavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new AndroidJavaException($"{ex.GetType().Name} in {className}.{methodName}: {ex.Message}", ex);
        }
    }

    internal static T Convert<T>(object? value, string className, string methodName)
    {
        if (value is null)
        {
            return default!;
        }
        if (value is T typed)
        {
            return typed;
        }
        try
        {
            Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (target == typeof(string))
            {
                return (T)(object)System.Convert.ToString(value, CultureInfo.InvariantCulture)!;
            }
            return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            throw new AndroidJavaException($"java.lang.ClassCastException: {className}.{methodName} returned {value.GetType().Name}, not {typeof(T).Name}", ex);
        }
    }
}
