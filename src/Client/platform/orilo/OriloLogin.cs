using System.Collections;
using Engine;
using MorvaneHot.Network;

/// <summary>
/// The wait for a CN platform sign-in that the start-up yields before each server-list request. It ends only once
/// the platform signed the player in; a failure or <c>timeout</c> seconds of frame time without an answer show one
/// box per failure, whose "retry" starts the sign-in again. Main thread.
/// </summary>
public sealed class OriloLogin : FrameSteppedTransfer, IOriloCallback
{
    /// <summary>The last code told (a <see cref="ChannelErrors"/> value); 0 while waiting.</summary>
    public int errorcode;

    /// <summary>Whether the current failure's box was shown.</summary>
    public bool errorHandled;

    /// <summary>Seconds of frame time since the sign-in was asked for.</summary>
    public float timeWaiting;

    private readonly float timeout;
    private bool restart;

    /// <summary>Starts a wait that reports <see cref="ChannelErrors.NETWORK_ERROR"/> after <paramref name="timeout"/> seconds without an answer.</summary>
    public OriloLogin(float timeout)
    {
        this.timeout = timeout;
        Logger.Log("Connect Orilo");
        Steps = Run();
    }

    /// <inheritdoc/>
    protected override IEnumerator Steps { get; }

    /// <summary>Stores the code; the next frame's step acts on it.</summary>
    public void OnOriloCallback(int code) => errorcode = code;

    private IEnumerator Run()
    {
        while (true)
        {
            errorcode = 0;
            timeWaiting = 0f;
            errorHandled = false;
            restart = false;
            Logger.Log("OriloBridge.LoginOrilo");
            OriloBridge.LoginOrilo(this);
            while (!restart)
            {
                if (errorcode == ChannelErrors.SUCCESS)
                {
                    yield break;
                }
                if (errorcode == 0)
                {
                    timeWaiting += Time.DeltaTime;
                    if (timeWaiting >= timeout)
                    {
                        errorcode = ChannelErrors.NETWORK_ERROR;
                    }
                }
                if (errorcode != 0 && !errorHandled)
                {
                    Handle(errorcode);
                }
                yield return null;
            }
        }
    }

    private void Handle(int code)
    {
        errorHandled = true;
        Logger.LogError("Failed to login " + code);
        if (code == ChannelErrors.INIT_FAIL)
        {
            GameStart.ShowBox(new ServerListBox("orilo_initfail", ServerListBox.Button.Leave, null, ShowContactOfficial: false, TimeDuration: 0, FeedbackTag: string.Empty));
            return;
        }
        var retry = new ServerListBox.Button("retry", () =>
        {
            Logger.Log("restart OriloLogin");
            restart = true;
        }, Closes: true);
        GameStart.ShowBox(new ServerListBox("orilo_loginfail", retry, ServerListBox.Button.Leave, ShowContactOfficial: false, TimeDuration: 0, FeedbackTag: string.Empty));
    }
}
