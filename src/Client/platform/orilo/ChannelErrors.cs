/// <summary>The result codes of the CN platform sign-in that its listener is told.</summary>
public static class ChannelErrors
{
    /// <summary>Signed in.</summary>
    public const int SUCCESS = 1;

    /// <summary>The platform's SDK failed to start.</summary>
    public const int INIT_FAIL = 10001;

    /// <summary>The platform refused the sign-in.</summary>
    public const int LOGIN_FAIL = 10002;

    /// <summary>No answer in time.</summary>
    public const int NETWORK_ERROR = 20001;
}
