/// <summary>Told the result of a CN platform sign-in (a <see cref="ChannelErrors"/> code). Main thread.</summary>
public interface IOriloCallback
{
    /// <summary>Receives one result code.</summary>
    void OnOriloCallback(int code);
}
