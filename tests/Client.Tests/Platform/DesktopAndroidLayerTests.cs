/*
 * Runs the classes that DesktopAndroidLayer registers for the desktop and checks that they answer
 * game code the way it expects. Most tests call Install with chosen settings, call a class by name
 * through Utils.ExecutionAndroidApi, step Host a few frames and compare what came back. Answers
 * from the sign-in, payment and social classes are JSON messages sent to a named object, where
 * Receiver collects them. The object's name and the callback's name must therefore match the two
 * arguments given to initSDK.
 */
using System.Text;
using System.Text.Json;
using Client.Tests.Config;
using Engine;
using MorvaneHot;
using MorvaneHot.Platform;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Platform;

public sealed class DesktopAndroidLayerTests : PlatformFixture
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Callbacks are stored in order of arrival with their frame number, since both the order
        /// and the delay are part of what is tested.
        /// </summary>
        public List<(int Frame, JsonElement Answer)> Got { get; } = new();

        /// <summary>
        /// Clone detaches the element from its JsonDocument, so the stored answer does not depend
        /// on that document's lifetime.
        /// </summary>
        public void OriloLoginCallback(string json) => Got.Add((Time.FrameCount, JsonDocument.Parse(json).RootElement.Clone()));

        /// <summary>
        /// Payment answers go into the same list, so one helper can read both kinds.
        /// </summary>
        public void PaymentCallback(string json) => OriloLoginCallback(json);
    }

    private sealed class QuitWatcher : Behaviour
    {
        public bool Quit { get; private set; }

        protected override void OnApplicationQuit() => Quit = true;
    }

    /// <summary>
    /// Installs the layer before the receiver is made; the receiver argument has to equal the
    /// object name later passed to initSDK, or the answers find no target.
    /// </summary>
    private static Receiver Install(ClientSettings? settings = null, string receiver = "orilo_obj")
    {
        DesktopAndroidLayer.Install(settings ?? new ClientSettings());
        return new GameObject(receiver).AddComponent<Receiver>();
    }

    /// <summary>
    /// Reduces an answer to its two integer fields: act tells which step is answered, err how it
    /// went. In these tests 1 is success and negative values are failures. Throws if either field
    /// is missing.
    /// </summary>
    private static (int Act, int Err) ActErr(JsonElement e) => (e.GetProperty("act").GetInt32(), e.GetProperty("err").GetInt32());

    [Fact]
    public void Reader_CopiesOutOfThePackage_AndRefusesPathsOutOfIt()
    {
        Install();
        File.WriteAllText(Path.Combine(PackageFolder, "login"), "bundle bytes");
        File.WriteAllText(DataFile("secret"), "not in the package");
        string target = DataFile("login@@");
        Utils.ExecutionAndroidApi(AndroidClassNames.Reader, "Open", AndroidBridge.CurrentActivity);

        Assert.True(Utils.ExecutionAndroidApi<bool>(AndroidClassNames.Reader, "ReadToFile", "login", target));
        Assert.Equal("bundle bytes", File.ReadAllText(target));
        // Covers a missing file, a climb out of the folder, an absolute path, the parent folder
        // itself and an empty name. All of them must return false instead of throwing.
        foreach (string name in new[] { "missing", "../secret", "/etc/passwd", "..", "" })
        {
            Assert.False(Utils.ExecutionAndroidApi<bool>(AndroidClassNames.Reader, "ReadToFile", name, DataFile("out")), name);
        }
        // One check after the loop is enough, as every refused name was given this same target: a
        // single stray write would leave the file behind.
        Assert.False(File.Exists(DataFile("out")));
    }

    [Fact]
    public void SignIn_InitOnNextFrame_SignInOneFrameLater_AndAgainOnASecondInit()
    {
        Receiver r = Install();
        Host.RunFrame();
        int frame = Time.FrameCount;
        Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloBridge, "initSDK", "orilo_obj", "OriloLoginCallback");
        // No answer may arrive inside the initSDK call; callers can finish their own setup first.
        Assert.Empty(r.Got);
        Host.RunFrames(3);
        // With the call made at frame N, the init answer (1, 1) comes at N + 1 and the sign-in
        // answer (2, 1) at N + 2. The third frame run shows that nothing further follows.
        Assert.Equal(new[] { (frame + 1, (1, 1)), (frame + 2, (2, 1)) }, r.Got.Select(g => (g.Frame, ActErr(g.Answer))));
        Assert.False(string.IsNullOrEmpty(r.Got[1].Answer.GetProperty("ext").GetString()));

        Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloBridge, "initSDK", "orilo_obj", "OriloLoginCallback");
        Host.RunFrames(2);
        // A second init repeats both answers instead of being ignored: two from before plus two
        // new ones make four, and the last is again a sign-in.
        Assert.Equal(4, r.Got.Count);
        Assert.Equal((2, 1), ActErr(r.Got[3].Answer));
    }

    /// <summary>
    /// The expected array is a flat list of act, err pairs, because attribute arguments cannot hold
    /// tuples: 1, 1, 2, -200 reads as init succeeded, then sign-in failed. FailInit stops after the
    /// first pair, and Silent sends nothing at all.
    /// </summary>
    [Theory]
    [InlineData(ClientSettings.SignInAnswer.Fail, new[] { 1, 1, 2, -200 })]
    [InlineData(ClientSettings.SignInAnswer.FailInit, new[] { 1, -200 })]
    [InlineData(ClientSettings.SignInAnswer.Silent, new int[0])]
    public void SignIn_SettingsSwitch(ClientSettings.SignInAnswer answer, int[] actErrPairs)
    {
        Receiver r = Install(new ClientSettings { SignIn = answer });
        Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloBridge, "initSDK", "orilo_obj", "OriloLoginCallback");
        Host.RunFrames(4);
        Assert.Equal(actErrPairs, r.Got.SelectMany(g => new[] { ActErr(g.Answer).Act, ActErr(g.Answer).Err }));
    }

    [Theory]
    [InlineData(ClientSettings.PurchaseAnswer.Decline, -100)]
    [InlineData(ClientSettings.PurchaseAnswer.Succeed, 1)]
    public void Pay_AnswersDeclinedOrSucceeded_NeverLogsTheKey(ClientSettings.PurchaseAnswer answer, int err)
    {
        Receiver r = Install(new ClientSettings { Purchase = answer }, "paymentmanager");
        Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloPayBridge, "initSDK", "paymentmanager", "PaymentCallback");
        // The key text is passed in the middle of the arguments so that the log can be searched
        // for it afterwards.
        Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloPayBridge, "pay",
            4.99f, "Gems", "cn-1", "order-7", "1234567", "12", "ext", "PRIVATE-KEY-TEXT", "Gems", "gems_1");
        Host.RunFrames(2);
        Assert.Equal(new[] { (1, 1), (4, err) }, r.Got.Select(g => ActErr(g.Answer)));
        // The order id has to come back unchanged, for a declined purchase as well as a successful
        // one.
        Assert.Equal("order-7", r.Got[1].Answer.GetProperty("orderid").GetString());
        Assert.DoesNotContain(Log, e => e.Message.Contains("PRIVATE-KEY-TEXT", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both services report failure at init and again for the call itself. The third value is the
    /// act number expected in the second answer, such as 103 for checkGooglePlusGames.
    /// </summary>
    [Theory]
    [InlineData(AndroidClassNames.VKBridge, "login", 2)]
    [InlineData(AndroidClassNames.GooglePlusBridge, "login", 2)]
    [InlineData(AndroidClassNames.GooglePlusBridge, "checkGooglePlusGames", 103)]
    public void SocialServices_AnswerAsAbsent(string cls, string call, int act)
    {
        Receiver r = Install(receiver: "social");
        Utils.ExecutionAndroidApi(cls, "initSDK", "social", "OriloLoginCallback");
        Utils.ExecutionAndroidApi(cls, call);
        Host.RunFrames(2);
        Assert.Equal(new[] { (1, -100), (act, -100) }, r.Got.Select(g => ActErr(g.Answer)));
    }

    [Fact]
    public void ExitGame_QuitsAfterTheQuitHooks()
    {
        Install();
        QuitWatcher watcher = new GameObject("watcher").AddComponent<QuitWatcher>();
        Host.RunFrame();
        global::Lua.QuitGame();
        // Quitting is only requested here. The host ends on the next frame, after
        // OnApplicationQuit has reached the components.
        Assert.False(Host.HasQuit);
        Host.RunFrame();
        Assert.True(watcher.Quit);
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void Clipboard_TakesUtf16BigEndianBytes()
    {
        Install();
        // Two bytes for each character, high byte first: 00 61 is "a" and 00 62 is "b".
        Utils.ExecutionAndroidApi(AndroidClassNames.Utility, "setClipboardContent", new byte[] { 0x00, 0x61, 0x00, 0x62 });
        Assert.Equal("ab", Clipboard.Text);
        // Passes as long as the call does not throw; a null first argument has to be accepted.
        Utils.ExecutionAndroidApi(AndroidClassNames.Utility, "shareContent", null, Encoding.BigEndianUnicode.GetBytes("x"));
    }

    [Fact]
    public void Notifications_RequestIsKept_PushListenerAccepted()
    {
        Install();
        Utils.ExecutionAndroidApi(AndroidClassNames.DesktopNotifyBridge, "activeNotification", "{\"id\":0}");
        Assert.Equal("{\"id\":0}", DesktopAndroidLayer.LastNotificationRequest);
        // A null request replaces the stored one, so the property always shows the latest call,
        // not the latest text.
        Utils.ExecutionAndroidApi(AndroidClassNames.DesktopNotifyBridge, "activeNotification", new object?[] { null });
        Assert.Null(DesktopAndroidLayer.LastNotificationRequest);
        using var bridge = new AndroidJavaObject(AndroidClassNames.SlgNotifyBridge);
        // The argument's type is checked: a plain string must surface as a Java exception, not as
        // a cast error.
        Assert.Throws<AndroidJavaException>(() => Utils.ExecutionAndroidApi(AndroidClassNames.SlgNotifyBridge, "InitNotify", "not a listener"));
    }

    [Fact]
    public void DeviceQueries_Answer()
    {
        Install();
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, Utils.ExecutionAndroidApi<string>(AndroidClassNames.DeviceUtils, "GetDeviceID"));
        Assert.False(string.IsNullOrEmpty(global::Lua.GetCPU()));
        // Zero is allowed, so a machine that cannot tell its clock speed still passes.
        Assert.True(global::Lua.GetMaxCpuFreq() >= 0);
        global::Lua.JumpToNotificationSetting();
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, BaseDefine.GetDeviceId());
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("pt-BR", "BR")]
    [InlineData("zh_Hant_TW", "TW")]
    [InlineData("sr_RS@latin", "RS")]
    [InlineData("C", "")]
    [InlineData("en", "")]
    [InlineData(null, "")]
    public void CountryOfLocale(string? locale, string country) => Assert.Equal(country, DesktopAndroidLayer.CountryOfLocale(locale));

    /// <summary>
    /// Covers two missing methods on classes the layer knows and one class it does not know. Both
    /// must throw, so an unsupported call is noticed instead of returning a default.
    /// </summary>
    [Theory]
    [InlineData(AndroidClassNames.DeviceUtils, "GetIMEI")]
    [InlineData(AndroidClassNames.ImageBridge, "takePhoto")]
    [InlineData("com.varezudevedi.facebook.FBBridge", "initSDK")]
    public void UnlistedClassOrMethod_Throws(string cls, string method)
    {
        Install();
        Assert.Throws<AndroidJavaException>(() => Utils.ExecutionAndroidApi(cls, method));
    }
}
