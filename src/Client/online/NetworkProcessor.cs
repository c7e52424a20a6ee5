using System.Collections;
using Engine;
using Engine.Lua;

/// <summary>
/// The scripts' end of the game-server connection, bound to the script "Network/NetworkManager" on the object
/// "Network". Scripts queue messages with <see cref="Send(MorvaneHot.StringBytes)"/>; a sending thread per
/// connection writes them through a <see cref="RealTimeClient"/> made on demand. Received messages reach the script
/// function "Receive" at most one per frame, and state changes reach "OnConnStateChanged" at most one per 0.1 s,
/// both on the main thread and in the order they happened.
/// </summary>
public sealed class NetworkProcessor : LuaBehaviour
{
    /// <summary>The script every endpoint is bound to.</summary>
    public const string ScriptName = "Network/NetworkManager";

    /// <summary>Seconds of frame time a connect may stay in <see cref="ConnectState.connecting"/> before it counts as failed.</summary>
    public const float CONNECT_TIMEOUT = 15.0f;

    /// <summary>Seconds of game time between two state reports to the script.</summary>
    public const float StateReportInterval = 0.1f;

    /// <summary>Most bytes of received messages waiting for "Receive" before the reading waits (one message may pass it).</summary>
    internal const long MaxPendingReceiveBytes = 64L << 20;

    // Each lock guards one collection only; none is ever taken while another is held. The state lock also
    // guards which connection is current, so a dropped connection cannot add a state after it was dropped.
    private readonly object sendQueueLock = new();
    private readonly object sendTurn = new();
    private readonly object recvQueueLock = new();
    private readonly object stateLock = new();
    private readonly LinkedList<RTCMessage> msgSendQueue = new();
    private readonly Queue<RTCMessage> msgRecvQueue = new();
    private long pendingReceiveBytes;
    private readonly List<int> states = new();
    private string serverUrl = string.Empty;
    private Connection? connection;
    private float connectDuration;
    private bool destroyed;

    /// <summary>Always joins the per-frame hub: the queues are served whether or not the script has "Update".</summary>
    public override bool ForceUpdate => true;

    /// <summary>The game-server address ("host:port") the next connection goes to.</summary>
    public string ServerUrl => serverUrl;

    /// <summary>The client of the current connection attempt, or null when there is none.</summary>
    public RealTimeClient? SocketClient => Volatile.Read(ref connection)?.Client;

    /// <summary>Frame time spent connecting since the last reported state change, in seconds.</summary>
    public float ConnectDuration => Volatile.Read(ref connectDuration);

    /// <summary>Messages waiting to be written (diagnostics and tests).</summary>
    public int PendingSends
    {
        get
        {
            lock (sendQueueLock)
            {
                return msgSendQueue.Count;
            }
        }
    }

    /// <summary>Received messages waiting for the script (tests).</summary>
    internal int PendingReceives
    {
        get
        {
            lock (recvQueueLock)
            {
                return msgRecvQueue.Count;
            }
        }
    }

    /// <summary>
    /// Most received messages waiting for "Receive", which takes one a frame. A server sending faster than that
    /// grew the queue without end; at this many (or at <see cref="MaxPendingReceiveBytes"/>) the socket's reading
    /// waits until the script has taken one, so the server's sending waits too and nothing is lost.
    /// </summary>
    internal int MaxPendingReceives { get; set; } = 4096;

    /// <summary>State changes waiting to be reported to the script (tests).</summary>
    internal int PendingStates
    {
        get
        {
            lock (stateLock)
            {
                return states.Count;
            }
        }
    }

    /// <summary>The current connection's sending thread, or null (tests wait for it to end).</summary>
    internal Thread? SendingThread => Volatile.Read(ref connection)?.SendingThread;

    /// <summary>Stores the game-server address, then <see cref="Clear"/>s: the next send connects there.</summary>
    [LuaExport]
    public void SetServerURL(string url)
    {
        serverUrl = url ?? string.Empty;
        Clear();
    }

    /// <summary>Queues the carried bytes (not copied) as one message and makes sure it goes out; null is ignored.</summary>
    [LuaExport]
    public void Send(MorvaneHot.StringBytes bytes)
    {
        if (bytes == null)
        {
            return;
        }
        Send(new RTCMessage(bytes.bytes));
    }

    /// <summary>
    /// Queues <paramref name="message"/> and triggers a send, which opens a connection when there is none. A message
    /// without bytes is ignored. Without a server address the message stays queued and this is an argument error.
    /// </summary>
    public void Send(RTCMessage? message)
    {
        if (message?.content == null || destroyed)
        {
            return;
        }
        lock (sendQueueLock)
        {
            msgSendQueue.AddLast(message);
        }
        TriggerSend();
    }

    /// <summary>Drops the connection without a state report and empties both message queues; states not yet reported stay.</summary>
    [LuaExport]
    public void Clear()
    {
        Disconnect();
        lock (sendQueueLock)
        {
            msgSendQueue.Clear();
        }
        lock (recvQueueLock)
        {
            msgRecvQueue.Clear();
            pendingReceiveBytes = 0;
            Monitor.PulseAll(recvQueueLock);
        }
    }

    /// <summary>Drops the connection without a state report and connects anew; queued messages go out once connected.</summary>
    [LuaExport]
    public void ReConnect()
    {
        Disconnect();
        if (!destroyed)
        {
            TriggerSend();
        }
    }

    /// <summary>Creation hook: makes the table, calls "Awake", then starts the state reports.</summary>
    protected override void Awake()
    {
        base.Awake();
        StartTask(ReportStates());
    }

    /// <summary>Per-frame work: the script's update, the connect time-out, then at most one message to "Receive".</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        Connection? c = Volatile.Read(ref connection);
        if (c != null && c.Client.State == ConnectState.connecting)
        {
            float spent = Volatile.Read(ref connectDuration) + Time.DeltaTime;
            Volatile.Write(ref connectDuration, spent);
            if (spent > CONNECT_TIMEOUT)
            {
                Logger.LogWarning($"[online] Connecting to '{c.Client.URL}:{c.Client.Port}' took longer than {CONNECT_TIMEOUT:0} s. The connection failed.");
                OnStateChanged(c, ConnectState.connectFail);
            }
        }
        RTCMessage? message;
        lock (recvQueueLock)
        {
            if (msgRecvQueue.TryDequeue(out message))
            {
                pendingReceiveBytes -= message.content?.Length ?? 0;
                Monitor.PulseAll(recvQueueLock);
            }
        }
        if (message != null)
        {
            (CallMethod("Receive", message.content) as IDisposable)?.Dispose();
        }
    }

    /// <summary>Destroy hook: "OnDestroy" and the table go first, then the connection and its sending thread.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        destroyed = true;
        Disconnect();
    }

    private IEnumerator ReportStates()
    {
        var wait = new WaitForSeconds(StateReportInterval);
        while (true)
        {
            int? next = null;
            lock (stateLock)
            {
                if (states.Count > 0)
                {
                    next = states[0];
                    states.RemoveAt(0);
                }
            }
            // The script is called outside the lock: a script that reconnects from here would otherwise wait for
            // a socket thread that itself waits for the lock to report its state.
            if (next is int state)
            {
                (CallMethod("OnConnStateChanged", state) as IDisposable)?.Dispose();
            }
            yield return wait;
        }
    }

    private void TriggerSend()
    {
        Connection? current = Volatile.Read(ref connection);
        if (current != null)
        {
            current.Wake();
            return;
        }
        if (string.IsNullOrEmpty(serverUrl))
        {
            throw new ArgumentException("The game-server address is not set; call SetServerURL first.", nameof(serverUrl));
        }
        var c = new Connection(new RealTimeClient(serverUrl));
        c.StateHandler = (_, s) => OnStateChanged(c, s);
        c.DataHandler = m => OnDataReceived(c, m);
        c.Client.ConnectionStateChangedEvent += c.StateHandler;
        c.Client.DataReceivedEvent += c.DataHandler;
        lock (stateLock)
        {
            connection = c;
        }
        c.Client.Connect();
    }

    // Drops the current connection: handlers first, so the client's own disconnect reports nothing here.
    private void Disconnect()
    {
        Connection? dropped;
        lock (stateLock)
        {
            dropped = connection;
            connection = null;
        }
        if (dropped != null)
        {
            Drop(dropped);
        }
    }

    private static void Drop(Connection c)
    {
        c.Client.ConnectionStateChangedEvent -= c.StateHandler;
        c.Client.DataReceivedEvent -= c.DataHandler;
        c.Client.Disconnect();
        c.Stop();
    }

    // Runs on whichever thread changed the client's state, or on the main thread for the time-out.
    private void OnStateChanged(Connection c, ConnectState state)
    {
        lock (stateLock)
        {
            if (!ReferenceEquals(connection, c))
            {
                return;
            }
            Volatile.Write(ref connectDuration, 0f);
            states.Add((int)state);
            if (state is ConnectState.disconnected or ConnectState.connectFail or ConnectState.connectUnknown)
            {
                connection = null;
            }
        }
        switch (state)
        {
            case ConnectState.disconnected:
            case ConnectState.connectFail:
            case ConnectState.connectUnknown:
                Drop(c);
                break;
            case ConnectState.connected:
                c.StartSending(() => SendLoop(c));
                break;
        }
    }

    private void OnDataReceived(Connection c, RTCMessage? message)
    {
        if (message == null || c.Stopped)
        {
            return;
        }
        lock (recvQueueLock)
        {
            // The socket's own thread waits here while the queue is full; a dropped connection (it is no longer
            // current) ends the wait and its message with it.
            while (msgRecvQueue.Count >= MaxPendingReceives || pendingReceiveBytes >= MaxPendingReceiveBytes)
            {
                if (c.Stopped || destroyed || !ReferenceEquals(Volatile.Read(ref connection), c))
                {
                    return;
                }
                Monitor.Wait(recvQueueLock, 100);
            }
            msgRecvQueue.Enqueue(message);
            pendingReceiveBytes += message.content?.Length ?? 0;
        }
    }

    private void SendLoop(Connection c)
    {
        try
        {
            while (!c.Stopped)
            {
                long seen = c.WakeCount;
                bool wait;
                // One sending thread at a time takes and writes: after a reconnect the old connection's thread may
                // still be writing a message it took, and if that write fails the message must be back at the head
                // before the new connection's thread takes the next one, or it would go out after later ones.
                lock (sendTurn)
                {
                    RTCMessage? message = null;
                    if (c.Client.State == ConnectState.connected && !c.Stopped)
                    {
                        lock (sendQueueLock)
                        {
                            if (msgSendQueue.First is LinkedListNode<RTCMessage> first)
                            {
                                message = first.Value;
                                msgSendQueue.RemoveFirst();
                            }
                        }
                    }
                    wait = message == null;
                    if (message != null && !c.Client.SendRTCMessage(message))
                    {
                        // Not written (the connection went away meanwhile): the message keeps its place for the next one.
                        lock (sendQueueLock)
                        {
                            msgSendQueue.AddFirst(message);
                        }
                        wait = true;
                    }
                }
                if (wait)
                {
                    // A wake counted after the look above is not lost: the wait returns at once.
                    c.WaitForWake(seen);
                }
            }
        }
        catch (Exception e)
        {
            OnStateChanged(c, ConnectState.connectFail);
            Logger.LogWarning("[online] The sending thread failed: " + e.Message);
        }
    }

    /// <summary>One connection: its client, the handlers subscribed to it, its sending thread and stop signal.</summary>
    private sealed class Connection(RealTimeClient client)
    {
        private readonly object gate = new();
        private long wakes;
        private bool stopped;

        public RealTimeClient Client { get; } = client;

        public EventHandler<ConnectState>? StateHandler { get; set; }

        public Action<RTCMessage>? DataHandler { get; set; }

        public Thread? SendingThread { get; private set; }

        public bool Stopped
        {
            get
            {
                lock (gate)
                {
                    return stopped;
                }
            }
        }

        public long WakeCount
        {
            get
            {
                lock (gate)
                {
                    return wakes;
                }
            }
        }

        public void StartSending(ThreadStart loop)
        {
            Thread thread;
            lock (gate)
            {
                if (stopped || SendingThread != null)
                {
                    return;
                }
                thread = new Thread(loop) { IsBackground = true, Name = "NetworkProcessor send" };
                SendingThread = thread;
            }
            thread.Start();
        }

        public void Wake()
        {
            lock (gate)
            {
                wakes++;
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>Waits until woken after <paramref name="seen"/> or stopped.</summary>
        public void WaitForWake(long seen)
        {
            lock (gate)
            {
                while (!stopped && wakes == seen)
                {
                    Monitor.Wait(gate);
                }
            }
        }

        public void Stop()
        {
            lock (gate)
            {
                stopped = true;
                Monitor.PulseAll(gate);
            }
        }
    }
}
