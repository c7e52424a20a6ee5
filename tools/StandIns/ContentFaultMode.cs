namespace StandIns;

/// <summary>How the content server answers a request its fault applies to.</summary>
public enum ContentFaultMode
{
    /// <summary>Every file is served as it is.</summary>
    Healthy,

    /// <summary>HTTP 500 with no body.</summary>
    Error,

    /// <summary>The headers and the first half of the body, then nothing until the client gives up (or the hold time passes).</summary>
    Stall,

    /// <summary>The headers (with the whole length) and the first half of the body, then the connection is dropped.</summary>
    Cut,

    /// <summary>A complete answer of the right length whose every byte is inverted.</summary>
    WrongBytes,

    /// <summary>The file and then bytes without end (no length given), until the client gives up or 4 GiB went out.</summary>
    Oversize,
}
