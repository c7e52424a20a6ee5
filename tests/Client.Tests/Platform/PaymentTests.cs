/*
 * Follows a purchase from PaymentManager.Pay through the channel and the Android bridge to the
 * answer functions of a script proxy. A test loads Proxy with Ready, installs settings that make
 * the desktop decline or grant the purchase, calls PaymentManager and runs frames so that the
 * answer can arrive, then compares Trace, which gets one line per script call. InitProductList has
 * to come before Pay, because without it there is no channel. Further tests keep keys, order ids
 * and proofs out of the log and out of error messages.
 */
using Engine;
using MorvaneHot;
using MorvaneHot.Platform;

namespace Client.Tests.Platform;

public sealed class PaymentTests : PlatformLuaFixture
{
    /// <summary>
    /// ClientSettings.Parse refuses a key that is not base64, so this one has to be well formed.
    /// Its length also makes it safe to search for in the log without chance matches.
    /// </summary>
    private const string MerchantKey = "TUlJQ2RnSUJBREFOQmdrcWhraUc5dzBCQVFFRkFBU0NBbUF3Z2dKY0FnRUFBb0dCQUxDRA==";

    // Every answer function traces its name and arguments.
    private const string Proxy = """
        local P = {}
        local function t(name, ...) local parts = { name } for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          -- The client pads every call to four arguments: trailing nils are not the answer's.
          local s = table.concat(parts, '|') while s:sub(-4) == '|nil' do s = s:sub(1, -5) end trace(s) end
        for _, name in ipairs({ 'SetGooglePlayAvaiable', 'PayPalSuccess', 'PaySuccess', 'PayFailed', 'RestoreCompleted', 'RestoreFailed', 'ShowQuitDialog', 'UpdateLocalPrice', 'SetGoogleRefer', 'GetGoogleAdId' }) do
          P[name] = function(self, ...) t(name, ...) end
        end
        return P
        """;

    /// <summary>
    /// A null call means that no script function may run. For act 4 the err value picks the
    /// function: 11 is PayPalSuccess, 1 is PaySuccess and -100 is PayFailed. Products are joined
    /// with semicolons, so an empty list still makes a call with an empty text, whereas act 5
    /// without a list makes none.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        { """{"act":1,"supportGP":true,"perf":3}""", "SetGooglePlayAvaiable|true|3" },
        { """{"act":4,"err":11,"pt":"pp","orderid":"o1","auth":"A","ext":"e"}""", "PayPalSuccess|pp|o1|A|e" },
        { """{"act":4,"err":1,"pt":"orilo","orderid":"o1","ext":"e"}""", "PaySuccess|orilo|o1|e" },
        { """{"act":4,"err":-100,"ext":"e"}""", "PayFailed|-100|e" },
        { """{"act":5,"err":1,"products":[{"sku":"a"},{"sku":"b"}]}""", "RestoreCompleted|a;b" },
        { """{"act":5,"err":1,"products":[]}""", "RestoreCompleted|" },
        { """{"act":5,"err":1}""", null },
        { """{"act":5,"err":0,"ext":"x"}""", "RestoreFailed|x" },
        { """{"act":6,"ext":"q"}""", "ShowQuitDialog|q" },
        { """{"act":100,"products":[{"sku":"a","pri":"1"},{"sku":"b","pri":"2"}]}""", "UpdateLocalPrice|a;1;b;2" },
        { """{"act":100,"products":[]}""", "UpdateLocalPrice|" },
        { """{"act":101,"ext":"r","appsflyerId":"af"}""", "SetGoogleRefer|r|af" },
        { """{"act":102,"ext":"g"}""", "GetGoogleAdId|g" },
        { """{"act":2,"err":1}""", null },
        { """{"act":3}""", null },
        { "not json", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_ReachesTheScriptFunctionOfItsActAndErr(string json, string? call)
    {
        Ready(("UI/PayMent/PaymentProxy.lua", Proxy));
        PaymentManager.Initialize();
        // Initialize creates the receiver; a frame runs before the answer is delivered to it.
        Host.RunFrame();

        PaymentManager.Instance!.PaymentCallback(json);

        // The whole trace is compared, so an extra call fails the test as well as a missing one.
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, Trace);
    }

    [Fact]
    public void Purchase_IsDeclinedByDefault_SucceedsWithTheSetting_AndNoCredentialIsLogged()
    {
        Ready(("UI/PayMent/PaymentProxy.lua", Proxy));
        // With no purchase setting the desktop declines with -100. The raw text keeps the JSON
        // braces literal, so the key is put in with Replace instead of interpolation.
        Install(ClientSettings.Parse("""{"payAppId":"1234567","payAppCode":"12","payMerchantKey":"MERCHANT"}""".Replace("MERCHANT", MerchantKey)));
        PaymentManager.InitProductList("gems");
        // The extra "ext;more" comes back as "ext", because the part from the first semicolon on
        // is cut before the bridge is called.
        PaymentManager.Pay(7, 1, "gems", "order-secret-1", 0.99, 100, "Gems", "ext;more", 0);
        Host.RunFrames(3);

        Install(ClientSettings.Parse("""{"purchase":"succeed","payMerchantKey":"MERCHANT"}""".Replace("MERCHANT", MerchantKey)));
        PaymentManager.InitProductList("gems");
        PaymentManager.Pay(7, 1, "gems", "order-secret-2", 0.99, 100, "Gems", "ext", 0);
        Host.RunFrames(3);

        Assert.Contains("PayFailed|-100|ext", Trace);
        Assert.Contains("PaySuccess|orilo|order-secret-2|ext", Trace);
        Assert.DoesNotContain(Log, e => e.Message.Contains(MerchantKey, StringComparison.Ordinal)
            || e.Message.Contains("order-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Pay_HandsTheBridgeItsTenValues_TheKeyFromTheSettings()
    {
        object?[]? got = null;
        Install(ClientSettings.Parse("""{"payAppId":"1234567","payAppCode":"12","payMerchantKey":"MERCHANT"}""".Replace("MERCHANT", MerchantKey)));
        // Registered after Install, which sets up the desktop's own answers, so that the pay call
        // lands in got.
        AndroidBridge.Register(new AndroidClass(AndroidClassNames.CNOriloPayBridge).Static("pay", 10, args => got = args).Static("initSDK", 2, _ => { }));
        BaseDefine.OriloUserID = "cn-7";

        new OriloPay().ChannelPay(new Bill { price = 6.5, ProductName = "Gems", OrderId = "o", ExtData = "a;b;c", ProductId = "gems" });

        // The price arrives as a float, the product name is passed twice (second and ninth), and
        // "a;b;c" is cut to "a".
        Assert.Equal(new object?[] { 6.5f, "Gems", "cn-7", "o", "1234567", "12", "a", MerchantKey, "Gems", "gems" }, got);
        Assert.Equal("", OriloPay.ExtBeforeSeparator(""));
        Assert.Equal("whole", OriloPay.ExtBeforeSeparator("whole"));
    }

    [Fact]
    public void PayWithoutAChannel_TellsTheScriptMinus100_AndAfterARestartPayMakesTheReceiverAgain()
    {
        Ready(("UI/PayMent/PaymentProxy.lua", Proxy));
        Install(new ClientSettings { Purchase = ClientSettings.PurchaseAnswer.Succeed });
        PaymentManager.Initialize();
        PaymentManager.Pay(7, 1, "gems", "o", 1, 1, "n", "", 0);
        // No frame has run yet: a missing channel is reported inside Pay itself.
        Assert.Equal(new[] { "PayFailed|-100|" }, Trace);

        PaymentManager.InitProductList("gems");
        Host.RunFrames(2);
        PaymentManager.DestroyAll();
        // The receiver is gone after this frame, which the next line relies on.
        Host.RunFrame();
        Assert.Null(GameObject.Find(PaymentManager.PAYMENT_MANAGER));
        Trace.Clear();

        // The channel survived the restart; its answer needs a receiver, which Pay makes again.
        PaymentManager.Pay(7, 1, "gems", "o2", 1, 1, "n", "x", 0);
        Host.RunFrames(3);
        Assert.Contains("PaySuccess|orilo|o2|x", Trace);
    }

    [Theory]
    [InlineData("""{"act":4,"err":11,"orderid":"O-1","auth":"AUTH-1","ext":"EXT-1","pt":"pp"}""")]
    [InlineData("not json with AUTH-1")]
    public void LoggedAnswer_CarriesNoOrderIdProofOrExtra(string json)
    {
        // The second row matters because text that cannot be parsed must not be copied into the
        // log line as it is.
        string line = PaymentManager.ForLog(json);
        foreach (string secret in new[] { "O-1", "AUTH-1", "EXT-1" })
        {
            Assert.DoesNotContain(secret, line);
        }
    }

    [Fact]
    public void MerchantKey_IsNeitherPrinted_NorTakenWhenMalformed()
    {
        ClientSettings settings = ClientSettings.Parse("""{"payMerchantKey":"MERCHANT"}""".Replace("MERCHANT", MerchantKey));
        Assert.DoesNotContain(MerchantKey, settings.ToString());
        FormatException bad = Assert.Throws<FormatException>(() => ClientSettings.Parse("""{"payMerchantKey":"not base64 at all!"}"""));
        // The error must not quote the refused value, since a mistyped key could still be most of
        // a real one.
        Assert.DoesNotContain("not base64", bad.Message);
        Assert.Throws<FormatException>(() => ClientSettings.Parse("""{"payAppId":"12"}"""));
    }
}
