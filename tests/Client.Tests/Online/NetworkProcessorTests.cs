/*
 * Runs the script endpoint, NetworkProcessor, through real loopback sockets while the test steps
 * the frames itself. Start registers a Lua script whose handlers call report, then adds the
 * component and gives it the listener's address; every report lands in one list with its frame
 * time and frame number. A typical test calls Say on the script, accepts the peer, waits on the
 * Pending counters until the socket side has settled, and then runs frames and reads the list.
 * Waiting before stepping matters: frames run too early would mix network delay into the order and
 * spacing being checked.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Client.Tests.Lua;
using Engine;
using Engine.Lua;
using static Client.Tests.Online.SocketProbe;

namespace Client.Tests.Online;

/// <summary>
/// The script endpoint on a headless host with a manual clock, against a listener on 127.0.0.1. Socket work
/// happens in real time, so the tests wait (bounded) for it with no frames running, then step frames.
/// </summary>
public sealed class NetworkProcessorTests : LuaHostFixture
{
    /// <summary>
    /// The first letter of a report tells its kind: 'r' for a received message, 's' for a state
    /// number, and the tests filter on it. The raced flag limits the racing handler to one
    /// reconnect; without it the reconnect's own state 2 would start another.
    /// </summary>
    private const string Script = """
        local N = {}
        function N:Receive(b) report('r' .. b) end
        function N:OnConnStateChanged(s) report('s' .. s) end
        function N:Say(text) self.behaviour:Send(StringBytes.New(text)) end
        local raced = false
        function N:OnConnStateChangedRacing(s)
          report('s' .. s)
          if s == 2 and not raced then
            raced = true
            if race() then self.behaviour:ReConnect() end
          end
        end
        function N:TrySay(text)
          local ok, e = pcall(self.behaviour.Send, self.behaviour, StringBytes.New(text))
          report(ok and 'sent' or ('error ' .. tostring(e)))
        end
        return N
        """;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<(string What, float At, int Frame)> reports = new();

    public NetworkProcessorTests()
    {
        listener.Start();
    }

    private string Address => "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Evaluated afresh on each use, so a RunUntil condition built on it sees reports added by the
    /// latest frame.
    /// </summary>
    private IEnumerable<string> StatesSeen => reports.Where(r => r.What[0] == 's').Select(r => r.What[1..]);

    public override void Dispose()
    {
        listener.Stop();
        base.Dispose();
    }

    /// <summary>
    /// Say runs before any connection exists, so the send itself has to open one and hold the
    /// message until it is up. The zero byte inside the text shows that the bytes pass through Lua
    /// by length and are not cut at a terminator.
    /// </summary>
    [Fact]
    public void BurstOfMessages_ReachesReceiveOnePerFrame_InOrder_AndAnEarlySendGoesOutOnConnect()
    {
        NetworkProcessor np = Start(Address);
        np.CallMethod("Say", "hi\0there");
        using Socket peer = Accept();
        Assert.Equal("hi\0there"u8.ToArray(), ReadFrame(peer));

        string big = string.Concat(Enumerable.Repeat("a larger body ", 300));
        // Three frames go out in one write. The middle one carries flag 1: its 4200 bytes are
        // masked first and compressed second, so the reader has to inflate before it unmasks.
        peer.Send(Frame(0, Scramble("one"u8.ToArray()))
            .Concat(Frame(1, Gzip(Scramble(System.Text.Encoding.ASCII.GetBytes(big)))))
            .Concat(Frame(0, Scramble("three"u8.ToArray()))).ToArray());
        // All three must be queued before the first frame runs; a late arrival would leave a gap
        // between deliveries and break the frame differences below.
        Wait(() => np.PendingReceives == 3);
        Host.RunFrames(5);

        var received = reports.Where(r => r.What[0] == 'r').ToList();
        Assert.Equal(new[] { "rone", "r" + big, "rthree" }, received.Select(r => r.What));
        // Pairs each delivery with the next: deliveries in frames f, f+1 and f+2 give the
        // differences 1 and 1.
        Assert.Equal(new[] { 1, 1 }, received.Zip(received.Skip(1), (a, b) => b.Frame - a.Frame));
    }

    [Fact]
    public void ServerSendingFasterThanReceiveTakes_FillsTheQueueOnlyToItsLimit_AndEveryMessageArrivesInOrder()
    {
        // "Receive" takes one message a frame; a server sending faster grew the queue without end.
        const int Limit = 8, Count = 40;
        NetworkProcessor np = Start(Address);
        // Set before the first Say, which opens the connection, so the limit already holds when
        // the first message arrives.
        np.MaxPendingReceives = Limit;
        np.CallMethod("Say", "hi");
        using Socket peer = Accept();
        ReadFrame(peer);
        peer.Send(Enumerable.Range(0, Count).SelectMany(i => Frame(0, Scramble(System.Text.Encoding.ASCII.GetBytes("m" + i)))).ToArray());

        // Of the 40 messages sent, 8 fill the queue and the other 32 have to wait outside it until
        // frames make room.
        Wait(() => np.PendingReceives == Limit);
        // A passing run spends the whole 300 ms here, because the condition must stay false
        // throughout.
        Assert.False(SpinWait.SpinUntil(() => np.PendingReceives > Limit, TimeSpan.FromMilliseconds(300)), "the queue grew past its limit");

        // The frame budget of 160 turns a stalled delivery into a failure instead of an endless
        // loop.
        for (int frame = 0; reports.Count(r => r.What[0] == 'r') < Count; frame++)
        {
            Assert.True(frame < Count * 4, "the messages stopped arriving");
            Host.RunFrame();
            int left = Count - reports.Count(r => r.What[0] == 'r');
            // Each frame takes one message and the socket side refills the queue. With 39 left the
            // count returns to 8; with 5 left it can only be 5, hence the smaller of the two
            // numbers.
            Wait(() => np.PendingReceives == Math.Min(Limit, left));
        }
        Assert.Equal(Enumerable.Range(0, Count).Select(i => "rm" + i), reports.Where(r => r.What[0] == 'r').Select(r => r.What));
    }

    /// <summary>
    /// The expected text is the run of state numbers: 1 connecting, 2 connected, 3 failed, 0
    /// disconnected.
    /// </summary>
    public static TheoryData<string, string> StateRuns => new()
    {
        { "refused", "1 0" },
        { "dropped by the peer and opened again", "1 2 3 1 2" },
    };

    /// <summary>
    /// Every state is queued before a frame runs, so the spacing measured afterwards comes from the
    /// processor's pacing and not from socket timing.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateRuns))]
    public void StatesOfOneMoment_ReachTheScriptInOrder_OnePerTenthOfASecond(string run, string expected)
    {
        NetworkProcessor np;
        Socket? second = null;
        if (run == "refused")
        {
            // Read before Stop, since a stopped listener no longer reports the port it was bound
            // to.
            string closed = Address;
            listener.Stop();
            np = Start(closed);
            np.CallMethod("Say", "x");
            Wait(() => np.PendingStates == 2);
        }
        else
        {
            np = Start(Address);
            np.CallMethod("Say", "x");
            Socket first = Accept();
            // Both states of the first connection must be queued before the close, so that the
            // failure comes third.
            Wait(() => np.PendingStates == 2);
            first.Close();
            // The count alone is not enough: the failed client must also be gone, so that the next
            // Say opens a new connection.
            Wait(() => np.PendingStates == 3 && np.SocketClient == null);
            np.CallMethod("Say", "y");
            second = Accept();
            Wait(() => np.PendingStates == 5);
        }

        Host.RunFrames(60);
        second?.Dispose();

        Assert.Equal(expected, string.Join(" ", StatesSeen));
        float[] at = reports.Where(r => r.What[0] == 's').Select(r => r.At).ToArray();
        // The small tolerance absorbs float rounding when two frame times near 0.1 s apart are
        // subtracted.
        Assert.All(at.Zip(at.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 0.1f - 1e-4f, $"{run}: reports {gap} s apart"));
    }

    [Fact]
    public void ConnectThatHangs_FailsAfterFifteenSecondsOfFrameTime()
    {
        // A listener whose accept queue is full drops further handshakes, so the next connect hangs.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var fillers = Enumerable.Range(0, 2).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToArray();
        try
        {
            // The connects are started and not awaited, because those that find the queue full may
            // never complete.
            foreach (Socket f in fillers)
            {
                _ = f.ConnectAsync(full.LocalEndPoint!);
            }
            Thread.Sleep(200);
            NetworkProcessor np = Start("127.0.0.1:" + ((IPEndPoint)full.LocalEndPoint!).Port);
            np.CallMethod("Say", "x");
            // The attempt must be under way before any frame time passes, as the fifteen seconds
            // are counted in frames.
            Wait(() => np.SocketClient?.State == ConnectState.connecting);

            // 60 frames of 0.25 s make exactly 15 s, at which the attempt is still alive. The next
            // frame brings 15.25 s and drops it, so the limit has to be exceeded, not just
            // reached.
            for (int i = 0; i < 60; i++)
            {
                Host.RunFrame(0.25);
            }
            Assert.Equal(ConnectState.connecting, np.SocketClient?.State);
            Host.RunFrame(0.25);
            Assert.Null(np.SocketClient);
            Host.RunFrames(20);
            Assert.Equal("1 3", string.Join(" ", StatesSeen));
            // The failed attempt keeps the unsent message in the queue.
            Assert.Equal(1, np.PendingSends);
        }
        finally
        {
            Array.ForEach(fillers, f => f.Dispose());
        }
    }

    [Fact]
    public void Clear_DropsTheConnectionSilently_EmptiesTheQueues_AndTheNextSendConnectsAnew()
    {
        NetworkProcessor np = Start(Address);
        np.CallMethod("Say", "a");
        using Socket first = Accept();
        Assert.Equal("a"u8.ToArray(), ReadFrame(first));
        first.Send(Frame(0, Scramble("late"u8.ToArray())));
        Wait(() => np.PendingReceives == 1);
        // Lets the script hear of state 2 first. Otherwise that report could still be due after
        // the list is emptied, and the silence check would not be about Clear alone.
        Host.RunUntil(() => StatesSeen.Contains("2"), 60);
        reports.Clear();

        np.Clear();
        Assert.Null(np.SocketClient);
        Assert.Equal(0, np.PendingReceives);
        Assert.Equal(0, np.PendingSends);
        // A receive of zero bytes means the other end closed, so Clear really shut the socket and
        // did not merely forget it.
        Assert.Equal(0, first.Receive(new byte[1]));
        Host.RunFrames(30);
        Assert.Empty(reports);

        np.CallMethod("Say", "b");
        using Socket second = Accept();
        Assert.Equal("b"u8.ToArray(), ReadFrame(second));
        Host.RunFrames(30);
        // The new connection starts again at 1, with no 0 or 3 left over from the one that was
        // cleared.
        Assert.Equal("1 2", string.Join(" ", StatesSeen));
    }

    [Fact]
    public void ScriptReconnectingFromItsStateReport_DoesNotWaitForASocketThreadReportingMeanwhile()
    {
        NetworkProcessor np = Start(Address);
        // While the script handles "connected", a socket-side thread reports a state (holding the client's order
        // of reports); the script then reconnects, which needs that order too. The report must not wait for the script.
        LuaManager.Instance.GetMainState()!.SetGlobalFunction("race", (_, L) =>
        {
            // Taken while the first connection is still current; the reconnect happens only after
            // this function has returned to the script.
            RealTimeClient client = np.SocketClient!;
            var reporter = new Thread(() => client.State = ConnectState.connectUnknown);
            reporter.Start();
            // The bounded join is the measurement: a reporter held up by the running script makes
            // it return false after two seconds.
            bool reported = reporter.Join(TimeSpan.FromSeconds(2));
            reports.Add((reported ? "reported" : "blocked", Time.ScaledTime, Time.FrameCount));
            // A blocked report would turn the reconnect into a deadlock; the script skips it so the test can fail.
            Engine.Lua.Native.LuaNative.lua_pushboolean(L, reported ? 1 : 0);
            return 1;
        });
        // Swaps the handler in this script table before the first Say, so the racing version sees
        // the states from the start.
        np.LuaTable!.Set("OnConnStateChanged", np.LuaTable.GetFunction("OnConnStateChangedRacing"));
        np.CallMethod("Say", "x");
        using Socket first = Accept();
        Wait(() => np.PendingStates == 2);
        // The third state is the 4 set by the other thread; "reported" begins with 'r' and is not
        // counted.
        Host.RunUntil(() => StatesSeen.Count() == 3, 60);
        using Socket second = Accept();
        Wait(() => np.PendingStates == 2);
        Host.RunFrames(30);

        // The state set from the other thread arrives after the handler that was running, and
        // before the two states of the new connection. The deliberate reconnect adds no state of
        // its own between them.
        Assert.Equal("s1 s2 reported s4 s1 s2", string.Join(" ", reports.Select(r => r.What)));
    }

    /// <summary>
    /// pcall turns the failure into a report, so the test can read its text. Assert.Single also
    /// shows that no state was reported, as no connection was attempted.
    /// </summary>
    [Fact]
    public void SendWithoutAddress_IsAScriptError_AndTheMessageStaysQueued()
    {
        NetworkProcessor np = Start(null);
        np.CallMethod("TrySay", "kept");
        string answer = Assert.Single(reports).What;
        Assert.StartsWith("error", answer);
        Assert.Contains("address", answer);
        Assert.Equal(1, np.PendingSends);
    }

    [Fact]
    public void SendsInterleavedWithReconnects_ArriveExactlyOnce()
    {
        const int count = 1500;
        // What each connection carried, by the order the connections were accepted.
        var byConnection = new ConcurrentDictionary<int, ConcurrentQueue<int>>();
        int accepted = 0;
        var readers = new ConcurrentBag<Task>();
        using var stop = new CancellationTokenSource();
        Task server = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                Socket s;
                try
                {
                    s = await listener.AcceptSocketAsync(stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                // Only this accept loop touches the counter, so it needs no lock and numbers the
                // connections in the order they were accepted.
                ConcurrentQueue<int> got = byConnection.GetOrAdd(accepted++, _ => new ConcurrentQueue<int>());
                // Each connection is read on its own task, so an old one can drain while the next
                // is being accepted.
                readers.Add(Task.Run(() =>
                {
                    using (s)
                    {
                        // A frame cut by a reconnect is not a message: the client writes it again whole.
                        while (TryReadFrame(s) is byte[] m)
                        {
                            got.Enqueue(BitConverter.ToInt32(m));
                        }
                    }
                }));
            }
        });

        NetworkProcessor np = Start(Address);
        for (int i = 0; i < count; i++)
        {
            np.Send(new RTCMessage(BitConverter.GetBytes(i)));
            // Reconnects after messages 39, 79 and so on up to 1479, which makes 37 cuts in a run
            // of 1500 messages.
            if (i % 40 == 39)
            {
                np.ReConnect();
            }
            if (i % 100 == 0)
            {
                Host.RunFrame();
            }
        }
        // An empty queue says only that the client has written everything; the next wait covers
        // what the readers have yet to take in.
        Wait(() => np.PendingSends == 0 && np.SocketClient?.State == ConnectState.connected, TimeSpan.FromSeconds(30));
        // At least, not exactly: a duplicate ends the wait too and is then caught by the
        // comparison at the end.
        Wait(() => byConnection.Values.Sum(q => q.Count) >= count, TimeSpan.FromSeconds(30));
        // Closing the last connection lets its reader reach the end of the stream. Both waits
        // below must finish before the queues are read, or a reader could still be adding to them.
        np.Clear();
        stop.Cancel();
        Wait(() => server.IsCompleted);
        Wait(() => readers.All(r => r.IsCompleted));

        // Each connection carries its messages in the order they were sent, and a later connection only later
        // ones: what one had not written yet goes first on the next. Together they carry every message once.
        int[][] carried = byConnection.OrderBy(c => c.Key).Select(c => c.Value.ToArray()).Where(c => c.Length > 0).ToArray();
        Assert.All(carried, c => Assert.True(c.Zip(c.Skip(1)).All(p => p.First < p.Second), "out of order within a connection: " + string.Join(",", c)));
        // Connections that carried nothing were filtered out, so each one here has a first and a
        // last element.
        Assert.All(carried.Zip(carried.Skip(1)), p => Assert.True(p.First[^1] < p.Second[0], $"connection ending at {p.First[^1]}, next starting at {p.Second[0]}"));
        // Comparing the joined runs with 0 to 1499 exposes a lost message as well as a repeated
        // one.
        Assert.Equal(Enumerable.Range(0, count), carried.SelectMany(c => c));
    }

    /// <summary>
    /// Builds the endpoint with its script loaded. A null address leaves the server URL unset,
    /// which is what the missing-address test needs.
    /// </summary>
    private NetworkProcessor Start(string? address)
    {
        LuaManager m = Ready(("Network/NetworkManager.lua", Script));
        // Registered before the component exists, so the script can call report from its first
        // handler on.
        m.GetMainState()!.SetGlobalFunction("report", (_, L) =>
        {
            reports.Add((Engine.Lua.Native.LuaNative.ToStringValue(L, 1) ?? "nil", Time.ScaledTime, Time.FrameCount));
            return 0;
        });
        NetworkProcessor np;
        // The script path has to be set before the component awakes, so both steps sit inside the
        // deferred block.
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("Network");
            np = go.AddComponent<NetworkProcessor>();
            np.lua = "Network/NetworkManager";
        }
        if (address != null)
        {
            np.SetServerURL(address);
        }
        return np;
    }

    private Socket Accept()
    {
        Task<Socket> accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(Patience), "the endpoint never connected");
        return accept.Result;
    }

    /// <summary>
    /// Polls in real time and runs no frames, so a condition that needs a frame to become true
    /// would fail here.
    /// </summary>
    private static void Wait(Func<bool> condition, TimeSpan? patience = null) =>
        Assert.True(SpinWait.SpinUntil(condition, patience ?? Patience), "the socket side never got there");

    /// <summary>
    /// The timeout keeps a silent client from hanging the test: it surfaces as a socket error,
    /// which ReadExactly turns into false and this method into an exception.
    /// </summary>
    private static byte[] ReadFrame(Socket s)
    {
        s.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        return TryReadFrame(s) ?? throw new InvalidOperationException("the connection ended before a whole frame");
    }

    // A client frame: 4-byte big-endian length, then the bytes. Null at the end of the stream.
    private static byte[]? TryReadFrame(Socket s)
    {
        byte[] head = new byte[4];
        if (!ReadExactly(s, head))
        {
            return null;
        }
        // Client frames have no flag byte, so the length covers the text alone: "hi\0there" is
        // announced as 00 00 00 08.
        byte[] body = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head)];
        return ReadExactly(s, body) ? body : null;
    }

    /// <summary>
    /// A receive may return part of what was asked for, so it loops until the buffer is full. An
    /// empty buffer succeeds without touching the socket.
    /// </summary>
    private static bool ReadExactly(Socket s, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n;
            try
            {
                n = s.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            }
            catch (SocketException)
            {
                // A reset or a timeout counts as the end of the stream, like an orderly close.
                return false;
            }
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }
}
