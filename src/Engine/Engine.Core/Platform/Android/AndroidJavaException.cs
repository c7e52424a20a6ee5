namespace Engine;

/// <summary>An error raised on the Java side of a call through the Android bridge (unknown class or method, bad arguments, a failing method).</summary>
public sealed class AndroidJavaException : Exception
{
    /// <summary>Creates the error with the Java-style message.</summary>
    public AndroidJavaException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
