using Engine;
using Engine.Lua;

/// <summary>
/// The scripts' payment API and, on its own object "paymentmanager", the receiver of the payment layer's answers,
/// which it forwards to its script ("UI/PayMent/PaymentProxy") by function name. The channel is made on first need
/// and kept for the whole process; a restart destroys only the object (<see cref="DestroyAll"/>). Main thread.
/// </summary>
public sealed partial class PaymentManager : LuaBehaviour
{
    /// <summary>The receiver object's name.</summary>
    public const string PAYMENT_MANAGER = "paymentmanager";

    /// <summary>The receiver method the payment layer answers to.</summary>
    public const string PaymentCallbackMethod = "PaymentCallback";

    /// <summary>The script of the receiver.</summary>
    public const string ScriptName = "UI/PayMent/PaymentProxy";

    /// <summary>The answer's "act" of the channel start.</summary>
    public const int Action_init = 1;

    /// <summary>The answer's "act" of a purchase.</summary>
    public const int Action_pay = 4;

    /// <summary>The answer's "act" of a restore.</summary>
    public const int Action_restore = 5;

    /// <summary>The answer's "act" of the platform's quit box.</summary>
    public const int Action_Quit = 6;

    /// <summary>The answer's "act" of the price list.</summary>
    public const int Action_product = 100;

    /// <summary>The answer's "act" of the install referrer.</summary>
    public const int Action_Refer = 101;

    /// <summary>The answer's "act" of the advertising id.</summary>
    public const int Action_GAID = 102;

    /// <summary>The answer's "err" of success.</summary>
    public const int ERROR_SUCCESS = 1;

    /// <summary>The answer's "err" of a wallet payment's success.</summary>
    public const int ERROR_PAYPAL_SUCCESS = 11;

    /// <summary>The answer's "err" of a feature the platform lacks.</summary>
    public const int ERROR_NOT_SUPPORT = -100;

    /// <summary>The answer's "err" of any other failure.</summary>
    public const int ERROR_UNKNOWN = -200;

    /// <summary>The answer's "err" of a missing wallet app.</summary>
    public const int ERROR_NOT_WECHAT = -202;

    private static PaymentManager? instance;
    private static IPay? currentPay;

    static PaymentManager()
    {
        ResetRegistry.Register("PaymentManager", () =>
        {
            instance = null;
            currentPay = null;
        });
    }

    /// <summary>The receiver component, or null while there is none.</summary>
    public static PaymentManager? Instance => instance != null && IsAlive(instance) ? instance : null;

    /// <summary>Logs the ids, makes the receiver, then starts the channel and asks for its prices.</summary>
    [LuaExport]
    public static void InitProductList(string productIds)
    {
        Logger.LogYellow("product list " + productIds);
        Initialize();
        IPay pay = GetCurrentPayment();
        pay.InitializePayment(PAYMENT_MANAGER, PaymentCallbackMethod);
        pay.GetChannelProducts(productIds);
    }

    /// <summary>
    /// Starts a purchase through the current channel. Without one the script hears "PayFailed"(-100, "") at once.
    /// After a restart the channel is kept but the receiver is gone: it is made and the channel pointed at it again
    /// first, so the answer is not lost.
    /// </summary>
    [LuaExport]
    public static void Pay(long userId, int gid, string productId, string orderId, double price, int mojo, string name, string extData, int subscription)
    {
        if (currentPay == null)
        {
            Instance?.Forward2("PayFailed", ERROR_NOT_SUPPORT, string.Empty);
            return;
        }
        if (Instance == null)
        {
            Initialize();
            currentPay.InitializePayment(PAYMENT_MANAGER, PaymentCallbackMethod);
        }
        currentPay.ChannelPay(new Bill
        {
            userId = userId,
            gid = gid,
            ProductId = productId ?? string.Empty,
            OrderId = orderId ?? string.Empty,
            price = price,
            mojo = mojo,
            ProductName = name ?? string.Empty,
            ExtData = extData ?? string.Empty,
            subscription = subscription,
        });
    }

    /// <summary>Tells the current channel the product was delivered.</summary>
    [LuaExport]
    public static void FinishPay(string productId) => currentPay?.ConfirmPay(productId);

    /// <summary>Nothing in this client.</summary>
    [LuaExport]
    public static void RestoreCompletedTransactions()
    {
    }

    /// <summary>Nothing in this client.</summary>
    [LuaExport]
    public static void CheckAppStore(bool check)
    {
    }

    /// <summary>Nothing in this client.</summary>
    [LuaExport]
    public static void WXPay(string partnerId, string prepayId, string nonceStr, string timeStamp, string sign, string extData)
    {
    }

    /// <summary>Makes the receiver object with its component, kept across scene loads, unless one exists.</summary>
    public static void Initialize()
    {
        if (Instance != null)
        {
            return;
        }
        var go = new GameObject(PAYMENT_MANAGER);
        using (GameObject.DeferAwake())
        {
            PaymentManager manager = go.AddComponent<PaymentManager>();
            manager.lua = ScriptName;
            instance = manager;
        }
        DontDestroyOnLoad(go);
    }

    /// <summary>Destroys the receiver object and forgets it; the channel stays.</summary>
    public static void DestroyAll()
    {
        if (Instance is { } manager)
        {
            Destroy(manager.GameObject);
        }
        instance = null;
    }

    /// <summary>The current channel, made (the CN platform's) when there is none.</summary>
    public static IPay GetCurrentPayment() => currentPay ??= new OriloPay();

    /// <summary>One answer of the payment layer: logged without its credentials, then forwarded to the script by "act" and "err".</summary>
    public void PaymentCallback(string json)
    {
        Logger.Log("PaymentCallback " + ForLog(json));
        if (!TryParse(json, out JsonObject? answer))
        {
            Logger.LogWarning("[pay] Ignored a payment answer that is not a JSON object.");
            return;
        }
        if (Dispatch(answer) is { } call)
        {
            (CallMethod(call.Function, call.Args.ElementAtOrDefault(0), call.Args.ElementAtOrDefault(1), call.Args.ElementAtOrDefault(2), call.Args.ElementAtOrDefault(3)) as IDisposable)?.Dispose();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        base.OnDestroy();
    }

    private void Forward2(string function, object? a, object? b) => (CallMethod(function, a, b) as IDisposable)?.Dispose();
}
