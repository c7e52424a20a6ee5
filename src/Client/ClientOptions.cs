namespace MorvaneHot;

/// <summary>What the program tells the client before it starts: where it may write, where its package is, which services to use.</summary>
public sealed record ClientOptions
{
    /// <summary>The writable folder, or null to keep the platform default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The app package folder (built-in bundles and "manifest_in"), or null for "package" next to the program.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>The built-in resources folder, or null for "resources" next to the program.</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>The server-list base address the start-up asks, or null when none is known yet.</summary>
    public Uri? ServerListUrl { get; init; }

    /// <summary>
    /// The deployment values (server-list addresses, default game server and feedback address) and how the desktop
    /// stand-in of the Android layer answers; the built-in values unless the program read a settings file.
    /// </summary>
    public ClientSettings Settings { get; init; } = new();

    /// <summary>
    /// True when the services are local stand-ins on loopback: network reachability is then reported as
    /// a local network whatever the machine's interfaces say, since no outside route is needed.
    /// </summary>
    public bool ServicesAreLocal { get; init; }

    /// <summary>
    /// True for headless runs: package copies finish within the frame that starts them instead of on a worker
    /// thread, so a run of a given number of unpaced frames ends in the same state every time.
    /// </summary>
    public bool FileCopiesInline { get; init; }
}
