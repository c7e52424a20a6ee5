/// <summary>A payment channel of the platform. Main thread; errors of the platform's calls reach the caller.</summary>
public interface IPay
{
    /// <summary>Starts the channel; its answers go to the named object and method.</summary>
    void InitializePayment(string notifyClass, string notifyMethod);

    /// <summary>Asks for the products' local prices.</summary>
    void GetChannelProducts(string productIds);

    /// <summary>Starts the purchase of one order.</summary>
    void ChannelPay(Bill bill);

    /// <summary>Tells the channel the goods of a purchase were delivered.</summary>
    void ConfirmPay(string productId);

    /// <summary>Asks for the purchases made earlier.</summary>
    void RestoreCompletedTransactions();
}
