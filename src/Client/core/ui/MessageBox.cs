using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MorvaneHot;

/// <summary>
/// A stacked modal box (template "MessageBox.prefab"): the heading "gentle_tips", the message, up to three
/// buttons and an optional countdown. A button never closes its box by itself; its callback decides.
/// </summary>
public sealed class MessageBox : Behaviour
{
    /// <summary>The heading; always the text of "gentle_tips".</summary>
    public UILabel? title;

    /// <summary>The message.</summary>
    public UILabel? titleLabel;

    /// <summary>The countdown; hidden unless a countdown runs.</summary>
    public UILabel? timerLabel;

    /// <summary>The first button.</summary>
    public MessageBoxButton? button1;

    /// <summary>The second button.</summary>
    public MessageBoxButton? button2;

    /// <summary>The contact-official button.</summary>
    public MessageBoxButton? button3;

    /// <summary>A tap on the mask outside the box closes it.</summary>
    public bool outSideClosed;

    /// <summary>Seconds left of the countdown.</summary>
    public int timeLeft;

    private bool timerRunning;

    /// <summary>Closes the box (and every box above it).</summary>
    public void Close()
    {
        timeLeft = 0;
        UICommon.RemoveMessageBox(this);
        Destroy(GameObject);
    }

    /// <summary>Stores a countdown of <paramref name="seconds"/>; it starts when the box starts.</summary>
    public void StartTimer(int seconds) => timeLeft = seconds;

    /// <summary>Bound to the mask: closes the box when <see cref="outSideClosed"/> is set.</summary>
    [UICallback]
    public void OnMaskClick()
    {
        if (outSideClosed)
        {
            Close();
        }
    }

    /// <summary>The countdown text of a number of seconds: hh:mm:ss, with "d." in front from one day on.</summary>
    public static string FormatCountdown(int seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        string hms = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", t.Hours, t.Minutes, t.Seconds);
        return t.Days > 0 ? t.Days.ToString(CultureInfo.InvariantCulture) + "." + hms : hms;
    }

    /// <summary>The countdown task: shows the time left each second; at 0 hides the label (the box stays open).</summary>
    public IEnumerator OnTimer()
    {
        timerRunning = true;
        while (true)
        {
            if (timeLeft <= 0)
            {
                timerLabel?.GameObject.SetActive(false);
                timerRunning = false;
                yield break;
            }
            if (timerLabel != null)
            {
                timerLabel.Text = FormatCountdown(timeLeft);
            }
            timeLeft--;
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (timeLeft > 0 && timerLabel != null && !timerRunning)
        {
            timerLabel.GameObject.SetActive(true);
            StartTask(OnTimer());
        }
        if (title != null)
        {
            title.Text = LocalizationManager.GetString("gentle_tips");
        }
    }
}

/// <summary>A button of a box: its label and the callbacks its click runs (the message box's, then the self-repair box's).</summary>
public sealed class MessageBoxButton : Behaviour
{
    /// <summary>The button's text.</summary>
    public UILabel? label;

    /// <summary>The box this button belongs to (set in the template).</summary>
    public MessageBox? messageBox;

    /// <summary>The self-repair box this button belongs to (set in the template).</summary>
    public GameMessageBox? messageBox2;

    /// <summary>Called with <see cref="messageBox"/> on a click.</summary>
    [NonSerialized]
    public Callback<MessageBox>? OnClicked;

    /// <summary>Called with <see cref="messageBox2"/> on a click.</summary>
    [NonSerialized]
    public Callback<GameMessageBox>? OnClicked2;

    /// <summary>Sets the text and both callbacks.</summary>
    public void SetData(string text, Callback<MessageBox>? onClicked, Callback<GameMessageBox>? onClicked2)
    {
        if (label != null)
        {
            label.Text = text ?? string.Empty;
        }
        OnClicked = onClicked;
        OnClicked2 = onClicked2;
    }

    /// <summary>Bound to the button: runs the callbacks that are set.</summary>
    [UICallback]
    public void OnClick()
    {
        if (OnClicked != null && messageBox != null)
        {
            OnClicked(messageBox);
        }
        if (OnClicked2 != null && messageBox2 != null)
        {
            OnClicked2(messageBox2);
        }
    }
}
