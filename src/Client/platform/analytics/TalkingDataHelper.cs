/// <summary>The TalkingData hooks; this client does not carry the service, so every one is empty.</summary>
public static class TalkingDataHelper
{
    /// <summary>Empty.</summary>
    public static void OnRegister(string userId)
    {
    }

    /// <summary>Empty.</summary>
    public static void OnLogin(string userId)
    {
    }

    /// <summary>Empty.</summary>
    public static void OnPlay(string userId, string orderId, int amount, string currency, string payType)
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent1()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent2()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent3()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent4()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent5()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent6()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent7()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent8()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent9()
    {
    }

    /// <summary>Empty.</summary>
    public static void TalkingData_OnCustEvent10()
    {
    }
}
