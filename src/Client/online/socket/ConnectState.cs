/// <summary>Connection state of a <see cref="RealTimeClient"/>; the numbers are what scripts receive.</summary>
public enum ConnectState
{
    /// <summary>No connection: the start state, and the state after a disconnect or a refused connect.</summary>
    disconnected = 0,

    /// <summary>The TCP connect is under way.</summary>
    connecting = 1,

    /// <summary>Connected; the receiving thread runs.</summary>
    connected = 2,

    /// <summary>The connection broke: the peer closed it, a read or a send failed, or a frame was not usable.</summary>
    connectFail = 3,

    /// <summary>A received compressed frame could not be inflated.</summary>
    connectUnknown = 4,
}
