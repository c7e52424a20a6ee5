namespace Desktop;

/// <summary>The program's command line, parsed. Build one with <see cref="CommandLine.TryParse"/>.</summary>
public sealed record ProgramOptions
{
    /// <summary>Frames after which <see cref="Screenshot"/> is taken when no frame count was given.</summary>
    public const int DefaultScreenshotFrame = 30;

    /// <summary>Runs without a window on a fixed 1/60 s step.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes or the client quits.</summary>
    public int Frames { get; init; }

    /// <summary>PNG file written with what the window shows after the last frame, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The writable folder, or null for the platform default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The server-list base address, or null to start the local stand-in services and use theirs.</summary>
    public Uri? ServerListUrl { get; init; }

    /// <summary>Use the server-list addresses of the settings file next to the program ("--servers settings") instead of the stand-ins.</summary>
    public bool ServersFromSettings { get; init; }

    /// <summary>How the local content server misbehaves ("--content-fault"), or null for a healthy one.</summary>
    public StandIns.ContentFault? ContentFault { get; init; }

    /// <summary>How the in-process server-list stand-in answers ("--sign-on"); only with the local stand-ins.</summary>
    public StandIns.SignOnAnswer SignOn { get; init; } = StandIns.SignOnAnswer.Succeed;

    /// <summary>Package copies run on worker threads also headless (--worker-copies), as in the window.</summary>
    public bool WorkerCopies { get; init; }

    /// <summary>The silent-download limit in MiB the local server list sends (--bundle-size); null keeps the stand-in's.</summary>
    public int? BundleSizeMiB { get; init; }

    /// <summary>The network the client sees (--network), over the settings file's; null keeps the settings' choice.</summary>
    public Engine.NetworkReachability? Network { get; init; }

    /// <summary>Window (and headless screen) width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window (and headless screen) height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>What to show: "Login" (the default, the client's own start), or the sample scene "Scripted", "Demo", "Quads", "Touch" or "UI".</summary>
    public string Scene { get; init; } = MorvaneHot.ClientApp.LoginSceneName;

    /// <summary>The caller asked for the help text.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>
    /// The frame after which the screenshot is taken: the last frame with --frames, else
    /// <see cref="DefaultScreenshotFrame"/> (the program then keeps running).
    /// </summary>
    public int ScreenshotFrame => Frames > 0 ? Frames : DefaultScreenshotFrame;
}
