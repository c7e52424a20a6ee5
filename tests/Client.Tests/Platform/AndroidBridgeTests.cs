/*
 * Exercises AndroidBridge in both directions: messages sent to a named scene object, and calls
 * into classes registered under Java names. The message tests step Host frame by frame and read
 * what a Receiver component recorded or what was logged. The call tests first run
 * RegisterTestClass, then go through Utils.ExecutionAndroidApi or the AndroidJava types; without
 * that registration the class name is unknown and the call throws.
 */
using Client.Tests.Config;
using Engine;
using MorvaneHot;

namespace Client.Tests.Platform;

public sealed class AndroidBridgeTests : PlatformFixture
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// The frame number is kept with the text so that a test can check when a message arrived
        /// as well as what it said.
        /// </summary>
        public List<(int Frame, string Text)> Got { get; } = new();

        public void OnAnswer(string text) => Got.Add((Time.FrameCount, text));
    }

    private sealed class Listener : AndroidJavaProxy
    {
        public Listener() : base("com.example.Listener") { }

        public string? Token { get; private set; }

        public void onCallback(string token) => Token = token;
    }

    [Fact]
    public void Answer_ArrivesOnALaterFrame_ToTheActiveObjectOfThatName()
    {
        // Two objects share one name and the inactive one is created first, so a lookup that
        // ignored the active flag could pick the wrong receiver.
        var inactive = new GameObject("receiver");
        Receiver hidden = inactive.AddComponent<Receiver>();
        inactive.SetActive(false);
        Receiver live = new GameObject("receiver").AddComponent<Receiver>();
        Host.RunFrame();
        int frame = Time.FrameCount;

        AndroidBridge.SendMessage("receiver", "OnAnswer", "{\"act\":1}");
        // Sending only queues the message: nothing may arrive within the call itself, and the
        // default delay is one frame.
        Assert.Empty(live.Got);
        Host.RunFrame();
        Assert.Equal(new[] { (frame + 1, "{\"act\":1}") }, live.Got);
        Assert.Empty(hidden.Got);

        // Sent at frame + 1 with a delay of 3, so it is due at frame + 4: two more frames still
        // leave one message, the third brings the second.
        AndroidBridge.SendMessage("receiver", "OnAnswer", "later", afterFrames: 3);
        Host.RunFrames(2);
        Assert.Single(live.Got);
        Host.RunFrame();
        Assert.Equal((frame + 4, "later"), live.Got[^1]);
    }

    [Fact]
    public void Answer_ToMissingObject_IsDroppedWithWarningThatHidesTheText()
    {
        AndroidBridge.SendMessage("nobody", "PaymentCallback", "secret-token");
        Host.RunFrames(2);
        string warning = Assert.Single(Warnings);
        Assert.Contains("'nobody'", warning);
        Assert.DoesNotContain("secret-token", warning);
    }

    /// <summary>
    /// Each entry pairs a label with a deferred call. The lambdas run inside the test, after
    /// RegisterTestClass, so only the named mistake is left to cause the error.
    /// </summary>
    public static TheoryData<string, Action> UnknownCalls => new()
    {
        { "class", () => Utils.ExecutionAndroidApi("com.varezudevedi.Nothing", "Open", new object()) },
        { "method", () => Utils.ExecutionAndroidApi("com.varezudevedi.Test", "Missing") },
        { "arity", () => Utils.ExecutionAndroidApi("com.varezudevedi.Test", "Echo") },
        { "failing body", () => Utils.ExecutionAndroidApi("com.varezudevedi.Test", "Fail") },
        { "result type", () => Utils.ExecutionAndroidApi<int>("com.varezudevedi.Test", "Echo", "not a number") },
        { "instance method", () => new AndroidJavaObject("com.varezudevedi.Test").Call("Missing") },
        { "proxy method", () => new Listener().Invoke("onOther", "x") },
    };

    [Theory]
    [MemberData(nameof(UnknownCalls))]
    public void UnknownOrFailingCalls_ReachTheCallerAsJavaErrors(string what, Action call)
    {
        RegisterTestClass();
        var ex = Assert.Throws<AndroidJavaException>(call);
        // The label is the assertion's failure text, so a failing case names itself.
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }

    [Fact]
    public void Calls_PassArgumentsAndConvertResults()
    {
        RegisterTestClass();
        Assert.Equal("hi", Utils.ExecutionAndroidApi<string>("com.varezudevedi.Test", "Echo", "hi"));
        Assert.Equal(42, Utils.ExecutionAndroidApi<int>("com.varezudevedi.Test", "Echo", 42L));
        // A bare null would become the whole params array; wrapping it passes one argument whose
        // value is null.
        Assert.Null(Utils.ExecutionAndroidApi<string?>("com.varezudevedi.Test", "Echo", new object?[] { null }));
        var listener = new Listener();
        Utils.ExecutionAndroidApi("com.varezudevedi.Test", "Notify", listener);
        Assert.Equal("tok", listener.Token);
        using var handle = new AndroidJavaClass("com.varezudevedi.Test");
        // The handle is disposed here and again by the using declaration, so a second Dispose has
        // to be harmless.
        handle.Dispose();
        Assert.Throws<ObjectDisposedException>(() => handle.CallStatic("Echo", "x"));
    }

    /// <summary>
    /// Static takes a name, an argument count and a body. Echo returns its argument unchanged,
    /// which leaves any conversion, such as 42L to int 42, to the caller's side. The explicit Func
    /// type on Fail selects the form with a result, because a lambda that only throws also fits a
    /// void delegate.
    /// </summary>
    private static void RegisterTestClass() =>
        AndroidBridge.Register(new AndroidClass("com.varezudevedi.Test")
            .Static("Echo", 1, args => args[0])
            .Static("Fail", 0, new Func<object?[], object?>(_ => throw new IOException("disk")))
            .Static("Notify", 1, args => ((AndroidJavaProxy)args[0]!).Invoke("onCallback", "tok"))
            .Constructor(_ => new Empty()));

    /// <summary>
    /// An instance with no methods: whatever name is called on it ends in the Java exception that
    /// the "instance method" case expects.
    /// </summary>
    private sealed class Empty : AndroidInstance
    {
        public override object? Call(string method, object?[] args) => throw new AndroidJavaException("no method " + method);
    }
}
