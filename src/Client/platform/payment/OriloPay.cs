using MorvaneHot.Platform;

/// <summary>
/// The CN platform's pay channel, through its pay bridge of the Android layer. The application id, code and merchant
/// key are deployment settings (<see cref="BaseDefine.Deployment"/>); the key is never logged. Main thread.
/// </summary>
public sealed class OriloPay : IPay
{
    /// <summary>The Android class of the pay bridge.</summary>
    public const string AndroidClass = AndroidClassNames.CNOriloPayBridge;

    /// <inheritdoc/>
    public void InitializePayment(string notifyClass, string notifyMethod) =>
        MorvaneHot.Utils.ExecutionAndroidApi(AndroidClass, "initSDK", notifyClass, notifyMethod);

    /// <summary>Nothing: the platform has no price list.</summary>
    public void GetChannelProducts(string productIds)
    {
    }

    /// <summary>
    /// The bridge's "pay" with the price as a 32-bit float, the name, the CN user id, the order id, the application id
    /// and code, the extra data up to its first ";", the merchant key, the name again and the product id.
    /// </summary>
    public void ChannelPay(Bill bill)
    {
        ArgumentNullException.ThrowIfNull(bill);
        MorvaneHot.ClientSettings deployment = BaseDefine.Deployment;
        if (deployment.PayMerchantKey.Length == 0)
        {
            Logger.Log("[pay] No merchant key is set for this deployment ('payMerchantKey'): the pay platform will refuse the order.");
        }
        MorvaneHot.Utils.ExecutionAndroidApi(AndroidClass, "pay",
            (float)bill.price, bill.ProductName, BaseDefine.OriloUserID ?? string.Empty, bill.OrderId,
            deployment.PayAppId, deployment.PayAppCode, ExtBeforeSeparator(bill.ExtData), deployment.PayMerchantKey,
            bill.ProductName, bill.ProductId);
    }

    /// <summary>Nothing: the platform confirms on its own.</summary>
    public void ConfirmPay(string productId)
    {
    }

    /// <summary>Nothing: the platform has no restore.</summary>
    public void RestoreCompletedTransactions()
    {
    }

    /// <summary>The part of <paramref name="ext"/> before its first ";"; all of it without one; empty for none.</summary>
    internal static string ExtBeforeSeparator(string? ext)
    {
        if (string.IsNullOrEmpty(ext))
        {
            return string.Empty;
        }
        int cut = ext.IndexOf(';');
        return cut < 0 ? ext : ext[..cut];
    }
}
