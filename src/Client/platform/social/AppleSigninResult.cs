using Engine.Lua;

/// <summary>The outcome of an Apple sign-in as the scripts read it; on Android nothing fills it.</summary>
[LuaExport]
public sealed class AppleSigninResult
{
    /// <summary>The sign-in succeeded.</summary>
    public bool Success { get; set; }

    /// <summary>The service's message.</summary>
    public string? Message { get; set; }

    /// <summary>The Apple user id.</summary>
    public string? UserID { get; set; }

    /// <summary>Whether the user looks real.</summary>
    public string? RealUserStatus { get; set; }

    /// <summary>The request's state text.</summary>
    public string? State { get; set; }

    /// <summary>The MD5 of the identity token.</summary>
    public string? IdentityTokenMD5 { get; set; }

    /// <summary>The scopes granted.</summary>
    public string? AuthorizedScopes { get; set; }

    /// <summary>The user's e-mail address.</summary>
    public string? Email { get; set; }

    /// <summary>The user's full name.</summary>
    public string? FullName { get; set; }

    /// <summary>A password credential.</summary>
    public string? Password { get; set; }
}
