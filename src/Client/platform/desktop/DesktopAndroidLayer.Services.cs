using System.Globalization;
using Engine;
using Engine.Hosting;

namespace MorvaneHot.Platform.Desktop;

public static partial class DesktopAndroidLayer
{
    private const int Success = 1;
    private const int NotSupported = -100;
    private const int Unknown = -200;

    /// <summary>The key of the running client that signs the player out of the CN platform, as the platform's own sign-out would.</summary>
    public const KeyCode SignOutKey = KeyCode.F8;

    private static Services? services;

    static DesktopAndroidLayer()
    {
        ResetRegistry.Register("DesktopAndroidLayer", () =>
        {
            LastNotificationRequest = null;
            notifications.Clear();
            services = null;
        });
    }

    /// <summary>
    /// The CN platform signs the player out, as its account screen does on a phone: the receiver that the last
    /// "initSDK" named hears a successful sign-out on the next frame. False, and nothing sent, while no sign-in was
    /// started since <see cref="Install"/>.
    /// </summary>
    public static bool SignOut()
    {
        if (services?.SignOut() != true)
        {
            EngineLog.Info("[android] No CN sign-in was started: there is nothing to sign out of.");
            return false;
        }
        EngineLog.Info("[android] CN platform sign-out.");
        return true;
    }

    /// <summary>Makes <see cref="SignOutKey"/> sign the player out in the running client; call once after the host exists.</summary>
    public static void InstallSignOutKey() =>
        FrameSystems.Add(FramePhase.Input, "desktop CN sign-out key", static () =>
        {
            if (Input.GetKeyDown(SignOutKey))
            {
                SignOut();
            }
        });

    /// <summary>Every request handed to "activeNotification" since <see cref="Install"/>, oldest first (null for a clear); at most 100 kept.</summary>
    public static IReadOnlyList<string?> NotificationRequests => notifications.ToArray();

    private static readonly List<string?> notifications = new();

    private static void RecordNotification(string? request)
    {
        LastNotificationRequest = request;
        if (notifications.Count == 100)
        {
            notifications.RemoveAt(0);
        }
        notifications.Add(request);
        EngineLog.Info(request == null ? "[android] Notifications cleared." : "[android] Notification scheduled: " + request);
    }

    /// <summary>
    /// Switches how the stand-in's payment answers from now on, as editing "purchase" in the settings and starting again
    /// would; the receivers the services know stay. Main thread.
    /// </summary>
    public static void SetPurchaseAnswer(ClientSettings.PurchaseAnswer answer)
    {
        if (services != null)
        {
            services.Settings = services.Settings with { Purchase = answer };
        }
    }

    /// <summary>The account and store services of the layer, answering as the settings say; each remembers the receiver its "initSDK" named.</summary>
    private sealed class Services
    {
        private (string Object, string Method)? cnReceiver;
        private (string Object, string Method)? payReceiver;
        private (string Object, string Method)? vkReceiver;
        private (string Object, string Method)? googleReceiver;

        public Services(ClientSettings settings) => Settings = settings;

        public ClientSettings Settings { get; set; }

        public bool SignOut()
        {
            if (cnReceiver == null)
            {
                return false;
            }
            Answer(cnReceiver, new() { ["act"] = 3, ["err"] = Success });
            return true;
        }

        public IEnumerable<AndroidClass> Classes()
        {
            yield return new AndroidClass(AndroidClassNames.CNOriloBridge)
                .Static("initSDK", 2, args => SignIn(Text(args[0]), Text(args[1])))
                .Static("setTeagentRegister", 2, args => DesktopAnalytics.Append("TeagentRegister", Text(args[0]) + "," + Text(args[1])))
                // The user id identifies the player to the statistics service: the local record keeps only that one was set.
                .Static("setTeagentUserUniqueID", 1, _ => DesktopAnalytics.Append("TeagentUserUniqueID", "set"))
                // Arguments: type, name, id (an order id: kept out of the record), num, channel, currency, isSuccess, price.
                .Static("setTeagentPurchase", 8, args => DesktopAnalytics.Append("TeagentPurchase",
                    string.Join(",", Text(args[0]), Text(args[1]), "***", Text(args[3]), Text(args[4]), Text(args[5]), Text(args[6]), Text(args[7]))));
            yield return new AndroidClass(AndroidClassNames.CNOriloPayBridge)
                .Static("initSDK", 2, args =>
                {
                    payReceiver = Receiver(args);
                    Answer(payReceiver, new() { ["act"] = 1, ["err"] = Success, ["supportGP"] = false, ["perf"] = 0 });
                })
                .Static("pay", 10, Pay)
                // No platform quit box on the desktop: the answer lets the game show its own.
                .Static("tryQuit", 0, _ => Answer(payReceiver, new() { ["act"] = 6, ["err"] = Success, ["ext"] = string.Empty }))
                .Static("submitChannelData", 10, _ => { });
            yield return new AndroidClass(AndroidClassNames.VKBridge)
                .Static("initSDK", 2, args =>
                {
                    vkReceiver = Receiver(args);
                    Answer(vkReceiver, new() { ["act"] = 1, ["err"] = NotSupported });
                })
                .Static("login", 0, _ => Answer(vkReceiver, new() { ["act"] = 2, ["err"] = NotSupported }))
                .Static("logout", 0, _ => { });
            yield return new AndroidClass(AndroidClassNames.GooglePlusBridge)
                .Static("initSDK", 2, args =>
                {
                    googleReceiver = Receiver(args);
                    Answer(googleReceiver, new() { ["act"] = 1, ["err"] = NotSupported, ["supportGP"] = false });
                })
                .Static("login", 0, _ => Answer(googleReceiver, new() { ["act"] = 2, ["err"] = NotSupported }))
                .Static("checkGooglePlusGames", 0, _ => Answer(googleReceiver, new() { ["act"] = 103, ["err"] = NotSupported }))
                .Static("logout", 0, _ => { })
                .Static("cleanDefaultAccount", 0, _ => { })
                .Static("showGoogleLeaderBoard", 0, _ => { })
                .Static("showGoogleAchievement", 0, _ => { })
                .Static("unlockGoogleAchievement", 1, _ => { })
                .Static("sendGoogleLeaderBoardScore", 2, _ => { });
            yield return new AndroidClass(AndroidClassNames.DesktopNotifyBridge)
                .Static("activeNotification", 1, args => RecordNotification(Text(args[0])));
            yield return new AndroidClass(AndroidClassNames.SlgNotifyBridge)
                .Constructor(_ => new NoMethods(AndroidClassNames.SlgNotifyBridge))
                // No push service on the desktop: the listener is accepted and never called.
                .Static("InitNotify", 1, args =>
                {
                    if (args[0] is not AndroidJavaProxy)
                    {
                        throw new AndroidJavaException("java.lang.IllegalArgumentException: InitNotify needs a " + AndroidClassNames.SlgNotifyCallbackListener);
                    }
                });
        }

        // Init success on the next frame and sign-in success one frame later, unless the settings want a failure or silence.
        private void SignIn(string? objectName, string? method)
        {
            (string, string)? receiver = (objectName ?? string.Empty, method ?? string.Empty);
            cnReceiver = receiver;
            switch (Settings.SignIn)
            {
                case ClientSettings.SignInAnswer.Succeed:
                    Answer(receiver, new() { ["act"] = 1, ["err"] = Success });
                    Answer(receiver, new() { ["act"] = 2, ["err"] = Success, ["ext"] = SignInExtra() }, afterFrames: 2);
                    break;
                case ClientSettings.SignInAnswer.Fail:
                    Answer(receiver, new() { ["act"] = 1, ["err"] = Success });
                    Answer(receiver, new() { ["act"] = 2, ["err"] = Unknown }, afterFrames: 2);
                    break;
                case ClientSettings.SignInAnswer.FailInit:
                    Answer(receiver, new() { ["act"] = 1, ["err"] = Unknown });
                    break;
                case ClientSettings.SignInAnswer.Silent:
                    EngineLog.Info("[android] CN sign-in stays silent, as the settings ask.");
                    break;
            }
        }

        // Arguments: price, name, CN user id, order id, app id, app code, extra data, merchant key, name, product id.
        // NOTE: the merchant key (argument 7) and the order id are secrets; nothing here may log or keep them.
        private void Pay(object?[] args)
        {
            string orderId = Text(args[3]) ?? string.Empty;
            string ext = Text(args[6]) ?? string.Empty;
            bool succeed = Settings.Purchase == ClientSettings.PurchaseAnswer.Succeed;
            // The order id identifies a payment: the line names the product only.
            EngineLog.Info($"[android] Purchase of '{Text(args[9])}' {(succeed ? "succeeds" : "is declined: no payment service on the desktop")}.");
            Answer(payReceiver, succeed
                ? new() { ["act"] = 4, ["err"] = Success, ["pt"] = "orilo", ["orderid"] = orderId, ["ext"] = ext }
                : new() { ["act"] = 4, ["err"] = NotSupported, ["orderid"] = orderId, ["ext"] = ext });
        }

        private static string SignInExtra() => Json(new()
        {
            ["uid"] = "desktop-" + SystemInfo.DeviceUniqueIdentifier,
            ["token"] = Guid.NewGuid().ToString("N"),
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        });

        private static (string, string) Receiver(object?[] args) => (Text(args[0]) ?? string.Empty, Text(args[1]) ?? string.Empty);

        private static void Answer((string Object, string Method)? receiver, Dictionary<string, object?> fields, int afterFrames = 1)
        {
            if (receiver is { } r)
            {
                AndroidBridge.SendMessage(r.Object, r.Method, Json(fields), afterFrames);
            }
        }
    }

    private sealed class NoMethods : AndroidInstance
    {
        private readonly string className;

        public NoMethods(string className) => this.className = className;

        public override object? Call(string method, object?[] args) =>
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method {method} in class {className}");
    }
}
