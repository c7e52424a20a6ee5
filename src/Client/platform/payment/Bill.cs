using System.Globalization;

/// <summary>One order as the scripts hand it to <see cref="PaymentManager.Pay"/>.</summary>
public sealed class Bill
{
    /// <summary>The player's user id.</summary>
    public long userId;

    /// <summary>The goods id.</summary>
    public int gid;

    /// <summary>The amount of game currency.</summary>
    public int mojo;

    /// <summary>The price.</summary>
    public double price;

    /// <summary>The order id (a credential of the order: never logged).</summary>
    public string OrderId = string.Empty;

    /// <summary>The store's product id.</summary>
    public string ProductId = string.Empty;

    /// <summary>The product's name.</summary>
    public string ProductName = string.Empty;

    /// <summary>Extra data of the scripts; the part before its first ";" goes to the pay bridge.</summary>
    public string ExtData = string.Empty;

    /// <summary>Filled by wallet payments (none in this client).</summary>
    public string partnerId = string.Empty;

    /// <summary>Filled by wallet payments (none in this client).</summary>
    public string prepayId = string.Empty;

    /// <summary>Filled by wallet payments (none in this client).</summary>
    public string nonceStr = string.Empty;

    /// <summary>Filled by wallet payments (none in this client).</summary>
    public string timeStamp = string.Empty;

    /// <summary>Filled by wallet payments (none in this client).</summary>
    public string sign = string.Empty;

    /// <summary>Non-zero for a subscription.</summary>
    public int subscription;

    /// <summary>The user id, goods id, order id and price joined by ":".</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", userId, gid, OrderId, price);
}
