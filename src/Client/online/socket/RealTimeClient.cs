using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;

/// <summary>
/// The TCP client of the game-server connection: parses the address, looks the host up and connects in the
/// background, writes each outgoing message as one length-prefixed frame, and runs a receiving thread that decodes
/// the server's frames. Every state change and every message is reported through the two events, raised on the
/// thread that made the change (a worker-pool thread, the receiving thread, the sending thread or the caller), so
/// handlers must be safe on any thread. Each connect attempt is its own session (socket, receiving thread, stop
/// flag): once a session is dropped nothing it does reaches the events or the next connection.
/// </summary>
public sealed class RealTimeClient
{
    /// <summary>Port used when the address gives none or gives one that is not a number.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Socket send buffer size in bytes.</summary>
    public const int SendBufferSize = 4096;

    /// <summary>Initial size of the receive buffer in bytes.</summary>
    public const int ReceiveBufferSize = 16384;

    /// <summary>Send time-out in milliseconds.</summary>
    public const int SendTimeOut = 15000;

    /// <summary>Size of the length prefix in bytes.</summary>
    public const int IntLength = 4;

    private readonly object gate = new();
    // Serialises raising the state event, so handlers see changes in the order they were stored.
    private readonly object raiseGate = new();
    private string url = string.Empty;
    private int port = DefaultPort;
    private volatile IPAddress? ipAddress;
    private ConnectState state = ConnectState.disconnected;
    private Session? session;

    /// <summary>Makes a disconnected client for <paramref name="address"/> ("host" or "host:port").</summary>
    public RealTimeClient(string? address)
    {
        SetUrl(address);
    }

    /// <summary>
    /// Raised after every change of <see cref="State"/> with (this client, new state), on the thread that made it.
    /// Handlers must not wait for another thread that uses this client.
    /// </summary>
    public event EventHandler<ConnectState>? ConnectionStateChangedEvent;

    /// <summary>Raised on the receiving thread for every message delivered; nothing is decoded while no handler is added.</summary>
    public event Action<RTCMessage>? DataReceivedEvent;

    /// <summary>Host part of the address.</summary>
    public string URL => url;

    /// <summary>Port part of the address.</summary>
    public int Port => port;

    /// <summary>
    /// The connection state. Writing a different value stores it and raises <see cref="ConnectionStateChangedEvent"/>;
    /// writing the current value does nothing.
    /// </summary>
    public ConnectState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
        set => Change(null, value);
    }

    /// <summary>Length of the current connection's receive buffer (the start size when there is none).</summary>
    internal int ReceiveBufferLength => Volatile.Read(ref session)?.Reader?.BufferLength ?? ReceiveBufferSize;

    /// <summary>The current connection's receiving thread, or null (tests wait for it to end).</summary>
    internal Thread? ReceiveThread => Volatile.Read(ref session)?.ReceiveThread;

    /// <summary>
    /// Parses "host" or "host:port": pieces between colons, empty ones dropped; the first is the host, the second
    /// the port (8080 when missing or not a number), the rest ignored. An empty or absent text changes nothing; a
    /// text of colons only is an argument error. A new host forgets the address looked up for the old one.
    /// </summary>
    public void SetUrl(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return;
        }
        string[] pieces = address.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            throw new ArgumentException($"The game-server address '{address}' has no host.", nameof(address));
        }
        if (pieces[0] != url)
        {
            ipAddress = null;
        }
        url = pieces[0];
        port = pieces.Length > 1 && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : DefaultPort;
    }

    /// <summary>
    /// Starts a connect attempt: a background look-up of the host (skipped once an address is known), then an
    /// asynchronous connect. Does nothing while connecting or connected. An empty host is an argument error.
    /// </summary>
    public void Connect()
    {
        string host = url;
        if (string.IsNullOrEmpty(host))
        {
            throw new ArgumentException("The game-server address has no host.", nameof(URL));
        }
        Session attempt;
        Session? replaced;
        lock (gate)
        {
            if (state is ConnectState.connecting or ConnectState.connected)
            {
                return;
            }
            replaced = session;
            attempt = new Session(port);
            session = attempt;
        }
        // A broken session the owner did not disconnect yet (or a look-up still running) gives way to this one.
        replaced?.Close();

        IPAddress? known = ipAddress;
        if (known != null)
        {
            ConnectStep(attempt, known);
            return;
        }
        _ = LookUpAsync(attempt, host);
    }

    /// <summary>
    /// Ends the connection: the receiving thread is told to stop (not waited for), the socket is shut down and
    /// closed (errors swallowed), and the state becomes <see cref="ConnectState.disconnected"/>.
    /// </summary>
    public void Disconnect()
    {
        Session? dropped;
        lock (raiseGate)
        {
            bool changed;
            lock (gate)
            {
                dropped = session;
                session = null;
                changed = state != ConnectState.disconnected;
                state = ConnectState.disconnected;
            }
            dropped?.Close();
            if (changed)
            {
                RaiseState(ConnectState.disconnected);
            }
        }
    }

    /// <summary>
    /// Writes one frame (4-byte big-endian length, then the bytes as given) when connected; otherwise writes
    /// nothing. Returns true only when the whole frame was written. A socket error sets
    /// <see cref="ConnectState.connectFail"/>. Called by the owner's sending thread.
    /// </summary>
    public bool SendRTCMessage(RTCMessage? message)
    {
        byte[]? content = message?.content;
        if (content == null)
        {
            return false;
        }
        Session? s;
        lock (gate)
        {
            if (state != ConnectState.connected)
            {
                return false;
            }
            s = session;
        }
        Socket? socket = s?.Socket;
        if (s == null || socket == null)
        {
            return false;
        }
        byte[] frame = new byte[IntLength + content.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, content.Length);
        content.CopyTo(frame, IntLength);
        lock (s.SendGate)
        {
            try
            {
                int sent = 0;
                while (sent < frame.Length)
                {
                    sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                }
                return true;
            }
            catch (SocketException e)
            {
                if (!s.Stopped)
                {
                    EngineLog.Warning($"[online] Sending to '{url}:{s.Port}' failed: {e.SocketErrorCode}. The connection is dropped.");
                }
                Change(s, ConnectState.connectFail);
                return false;
            }
            catch (ObjectDisposedException)
            {
                // Disconnected while writing: the frame goes nowhere and the caller keeps it.
                return false;
            }
        }
    }

    private async Task LookUpAsync(Session attempt, string host)
    {
        try
        {
            IPAddress[] answer = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            if (answer.Length == 0 || attempt.Stopped)
            {
                return;
            }
            ipAddress = answer[0];
            ConnectStep(attempt, answer[0]);
        }
        catch (Exception e)
        {
            // A failed look-up leaves the client disconnected without a report; the owner's time-out takes over.
            EngineLog.Warning($"[online] Looking up '{host}' failed: {e.Message}. Staying disconnected.");
        }
    }

    // Runs on the caller's thread (known address) or a worker-pool thread (after the look-up).
    private void ConnectStep(Session attempt, IPAddress address)
    {
        SocketAsyncEventArgs? args = null;
        try
        {
            if (!Change(attempt, ConnectState.connecting))
            {
                return;
            }
            var endPoint = new IPEndPoint(address, attempt.Port);
            var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                SendBufferSize = SendBufferSize,
                SendTimeout = SendTimeOut,
            };
            if (!attempt.Attach(socket))
            {
                socket.Dispose();
                return;
            }
            args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint };
            args.Completed += (_, a) => ConnectCompleted(attempt, a);
            if (!socket.ConnectAsync(args))
            {
                ConnectCompleted(attempt, args);
            }
        }
        catch (Exception e)
        {
            args?.Dispose();
            EngineLog.Warning($"[online] Connecting to '{address}:{attempt.Port}' failed: {e.Message}. Disconnected.");
            attempt.Close();
            Change(attempt, ConnectState.disconnected);
        }
    }

    private void ConnectCompleted(Session attempt, SocketAsyncEventArgs args)
    {
        try
        {
            Socket? socket = attempt.Socket;
            if (args.SocketError != SocketError.Success || socket == null || !socket.Connected || attempt.Stopped)
            {
                attempt.Close();
                Change(attempt, ConnectState.disconnected);
                return;
            }
            attempt.Reader = new RTCFrameReader((b, o, c) => socket.Receive(b, o, c, SocketFlags.None));
            var thread = new Thread(() => ReceiveLoop(attempt)) { IsBackground = true, Name = "RealTimeClient receive" };
            attempt.ReceiveThread = thread;
            // Holding the raise order while the thread starts keeps a peer that closes at once from being
            // reported before "connected": the thread's first change waits for this one.
            lock (raiseGate)
            {
                thread.Start();
                if (!Change(attempt, ConnectState.connected))
                {
                    attempt.Close();
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning($"[online] Finishing the connect to '{url}:{attempt.Port}' failed: {e.Message}. Disconnected.");
            attempt.Close();
            Change(attempt, ConnectState.disconnected);
        }
        finally
        {
            args.Dispose();
        }
    }

    private void ReceiveLoop(Session s)
    {
        try
        {
            RTCFrameReader reader = s.Reader!;
            bool framesSeen = false;
            while (!s.Stopped)
            {
                Action<RTCMessage>? handlers = DataReceivedEvent;
                FrameOutcome outcome = reader.Next(handlers != null, out byte[]? message);
                framesSeen |= outcome is FrameOutcome.Message or FrameOutcome.Dropped or FrameOutcome.InflateError;
                switch (outcome)
                {
                    case FrameOutcome.Message:
                        Deliver(s, handlers!, message!);
                        break;
                    case FrameOutcome.Dropped:
                        break;
                    case FrameOutcome.Closed:
                        // A server at its connection limit closes a new one at once, before any frame: say so, or
                        // the player's "connection lost" has no cause anywhere on this side.
                        if (!s.Stopped)
                        {
                            EngineLog.Warning(framesSeen
                                ? $"[online] '{url}:{s.Port}' closed the connection. Disconnected."
                                : $"[online] '{url}:{s.Port}' closed the connection at once, before sending anything: the server refused it (it may be full). Disconnected.");
                        }
                        Change(s, ConnectState.connectFail);
                        return;
                    case FrameOutcome.InflateError:
                        Report(s, reader.LastError);
                        Change(s, ConnectState.connectUnknown);
                        break;
                    case FrameOutcome.ReadError:
                        Report(s, reader.LastError);
                        Change(s, ConnectState.connectFail);
                        return;
                    default:
                        Change(s, ConnectState.connectFail);
                        return;
                }
            }
        }
        catch (Exception e)
        {
            // A stop closes the socket under the blocked read; that is the normal way out, not a failure.
            if (!s.Stopped)
            {
                Report(s, e is SocketException se ? se.SocketErrorCode.ToString() : e.Message);
                Change(s, ConnectState.connectFail);
            }
        }
    }

    private void Deliver(Session s, Action<RTCMessage> handlers, byte[] message)
    {
        if (s.Stopped || !IsCurrent(s))
        {
            return;
        }
        try
        {
            handlers(new RTCMessage(message));
        }
        catch (Exception e)
        {
            // The receiving thread must outlive a faulty handler: an escaped exception would end the process.
            EngineLog.Warning($"[online] A message handler of '{url}:{s.Port}' failed: {e.Message}. The message is dropped.");
        }
    }

    private void Report(Session s, string? why)
    {
        if (!s.Stopped)
        {
            EngineLog.Warning($"[online] Reading from '{url}:{s.Port}' failed: {why}. The connection is dropped.");
        }
    }

    private bool IsCurrent(Session s)
    {
        lock (gate)
        {
            return ReferenceEquals(session, s);
        }
    }

    // Stores a state change and raises the event. With a session, the change applies only while that session is
    // the current one, so a dropped connection's threads cannot move the state. Returns false when ignored.
    private bool Change(Session? from, ConnectState value)
    {
        lock (raiseGate)
        {
            lock (gate)
            {
                if (from != null && !ReferenceEquals(session, from))
                {
                    return false;
                }
                if (state == value)
                {
                    return true;
                }
                state = value;
            }
            RaiseState(value);
            return true;
        }
    }

    private void RaiseState(ConnectState value)
    {
        try
        {
            ConnectionStateChangedEvent?.Invoke(this, value);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"[online] A state handler of '{url}' failed on {value}: {e.Message}. The state stands.");
        }
    }

    /// <summary>One connect attempt: its socket, receiving thread and stop flag.</summary>
    private sealed class Session(int port)
    {
        private readonly object socketGate = new();
        private volatile Socket? socket;
        private volatile bool stopped;

        public int Port { get; } = port;

        public object SendGate { get; } = new();

        public Socket? Socket => socket;

        public bool Stopped => stopped;

        public RTCFrameReader? Reader { get; set; }

        public Thread? ReceiveThread { get; set; }

        public bool Attach(Socket s)
        {
            lock (socketGate)
            {
                if (stopped)
                {
                    return false;
                }
                socket = s;
                return true;
            }
        }

        public void Close()
        {
            Socket? s;
            lock (socketGate)
            {
                stopped = true;
                s = socket;
            }
            if (s == null)
            {
                return;
            }
            try
            {
                s.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Shutting down a socket that never connected or already broke is expected to fail.
            }
            try
            {
                s.Close();
            }
            catch (Exception)
            {
                // Nothing is left to release once the close itself fails.
            }
        }
    }
}
