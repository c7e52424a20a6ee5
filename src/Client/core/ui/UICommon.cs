using System.Globalization;
using Engine;
using Engine.Rendering;
using Assets.Plugins;
using MorvaneHot;

/// <summary>
/// The client's stacked message boxes and toasts. A box at stack index k stands at z = 10 k and draws with camera
/// depth 100 + k, so a later box covers the earlier ones; closing a box closes every box above it. Not exposed
/// to scripts. Main thread.
/// </summary>
public static class UICommon
{
    /// <summary>Local position of the first of two buttons.</summary>
    public static readonly Vector3 LeftButtonPosition = new(-305f, -238f, 0f);

    /// <summary>Local position of the second of two buttons.</summary>
    public static readonly Vector3 RightButtonPosition = new(305f, -238f, 0f);

    /// <summary>Local position of a single button.</summary>
    public static readonly Vector3 CenterButtonPosition = new(0f, -238f, 0f);

    /// <summary>z of the bottom box.</summary>
    public const int MessageBoxStartZ = 0;

    /// <summary>z step between stacked boxes.</summary>
    public const int MessageBoxMargin = 10;

    /// <summary>Camera depth of the bottom box.</summary>
    public const int MessageBoxStartDepth = 100;

    /// <summary>Open boxes, bottom first.</summary>
    public static readonly List<MessageBox> messageBoxStack = new();

    /// <summary>z of the next box.</summary>
    public static int currentMessageBoxZ = MessageBoxStartZ;

    /// <summary>Camera depth of the next box.</summary>
    public static int currentMessageBoxCameraDepth = MessageBoxStartDepth;

    static UICommon()
    {
        ResetRegistry.Register("UICommon", () =>
        {
            messageBoxStack.Clear();
            currentMessageBoxZ = MessageBoxStartZ;
            currentMessageBoxCameraDepth = MessageBoxStartDepth;
        });
    }

    /// <summary>Makes the quit confirmation of <see cref="Utils.AskQuitGame"/> a box and passes every button click to the scripts' "PreClickButton" first; call once at start.</summary>
    public static void Install()
    {
        Utils.QuitConfirmation = () => ShowQuitConfirmation();
        // Scripts hear of every click before the button handles it.
        Engine.UI.UIButton.PreClick = _ =>
        {
            if (LuaManager.HasInstance && LuaManager.Instance.CanLoad)
            {
                LuaManager.Instance.CallMyFuntion("PreClickButton");
            }
        };
    }

    /// <summary>The "ask_leave_game" box: "yes" quits through the script API's quit, "no" closes the box.</summary>
    public static MessageBox? ShowQuitConfirmation() =>
        ShowMessageBox(LocalizationManager.GetString("ask_leave_game"), LocalizationManager.GetString("yes"), _ => Lua.QuitGame(),
            LocalizationManager.GetString("no"), box => box.Close(), false, 0, string.Empty);

    /// <summary>
    /// Opens and stacks a box with the message <paramref name="title"/>: one centred button, or two side by side
    /// when <paramref name="button2Text"/> is set; the contact-official button when asked; a countdown of
    /// <paramref name="timeDuration"/> seconds when above 0. Null when the template is missing.
    /// </summary>
    public static MessageBox? ShowMessageBox(string title, string button1Text, Callback<MessageBox>? callBack1, string? button2Text,
        Callback<MessageBox>? callBack2, bool showContactOfficial, int timeDuration, string? feedbackStr)
    {
        if (Spawn<MessageBox>("MessageBox.prefab") is not { } box)
        {
            return null;
        }
        if (box.titleLabel != null)
        {
            box.titleLabel.Text = title ?? string.Empty;
        }
        box.button1?.SetData(button1Text, callBack1, null);
        if (button2Text != null)
        {
            box.button2?.SetData(button2Text, callBack2, null);
            box.button2?.GameObject.SetActive(true);
            if (box.button1 != null)
            {
                box.button1.Transform.LocalPosition = LeftButtonPosition;
            }
            if (box.button2 != null)
            {
                box.button2.Transform.LocalPosition = RightButtonPosition;
            }
        }
        else
        {
            if (box.button1 != null)
            {
                box.button1.Transform.LocalPosition = CenterButtonPosition;
            }
            box.button2?.GameObject.SetActive(false);
        }
        if (showContactOfficial && box.button3 != null)
        {
            string feedback = feedbackStr ?? string.Empty;
            box.button3.SetData(LocalizationManager.GetString("Contact_Official"), _ => OpenContactOfficial(feedback), null);
            box.button3.GameObject.SetActive(true);
        }
        if (timeDuration > 0)
        {
            box.StartTimer(timeDuration);
        }
        AddMessageBox(box);
        return box;
    }

    /// <summary>
    /// The feedback page's address for this player and device: every query value escaped, so a space, "&amp;" or
    /// "#" in a device model or feedback tag can neither break the address nor add a parameter.
    /// </summary>
    public static string ContactOfficialUrl(string feedbackStr)
    {
        static string E(object? value) => Uri.EscapeDataString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
        string deviceId = string.Format(CultureInfo.InvariantCulture, "{0}({1})", BaseDefine.GetDeviceId(), feedbackStr);
        return string.Format(CultureInfo.InvariantCulture, "{0}id={1}&lan={2}&did={3}&ot={4}&v={5}&m={6}&r={7}&server={8}&ch={9}",
            BaseDefine.GetFeedUrl(), E(BaseDefine.UserId), E(LocalizationManager.GetLanguage()), E(deviceId), E(Application.Platform),
            E(GameConfig.Version), E(SystemInfo.DeviceModel), E(SystemInfo.OperatingSystem), E(BaseDefine.ServerId), E(BaseDefine.GetChannelName()))
            .Replace(" ", "%20", StringComparison.Ordinal);
    }

    /// <summary>Logs the feedback address and opens it in the browser (absolute http or https only); the box stays open.</summary>
    public static void OpenContactOfficial(string feedbackStr)
    {
        string url = ContactOfficialUrl(feedbackStr);
        Logger.Log("<color=yellow>" + url + "</color>");
        Application.OpenURL(url);
    }

    /// <summary>Puts a box on top of the stack at the next z and camera depth and lays it out anew.</summary>
    public static void AddMessageBox(MessageBox messageBox)
    {
        messageBox.Transform.Position = new Vector3(0f, 0f, currentMessageBoxZ);
        if (messageBox.GetComponentInChildren<Camera>(true) is { } camera)
        {
            camera.Depth = currentMessageBoxCameraDepth;
        }
        messageBoxStack.Add(messageBox);
        Recount();
        messageBox.GameObject.SetActive(false);
        messageBox.GameObject.SetActive(true);
    }

    /// <summary>Takes a box off the stack and destroys every box above it.</summary>
    public static void RemoveMessageBox(MessageBox messageBox)
    {
        int index = messageBoxStack.IndexOf(messageBox);
        if (index >= 0)
        {
            messageBoxStack.RemoveAt(index);
            while (messageBoxStack.Count > index)
            {
                MessageBox above = messageBoxStack[index];
                messageBoxStack.RemoveAt(index);
                if (above)
                {
                    above.timeLeft = 0;
                    EngineObject.Destroy(above.GameObject);
                }
            }
        }
        Recount();
    }

    /// <summary>Shows a short message that scales in, stays 1.5 s and scales away.</summary>
    public static ToastUI? ShowToast(string message)
    {
        if (Spawn<ToastUI>("ToastUI.prefab") is not { } toast)
        {
            return null;
        }
        if (toast.label != null)
        {
            toast.label.Text = message ?? string.Empty;
        }
        return toast;
    }

    /// <summary>An instance of a template asset (bundles, else the built-in resources) and its component; null, logged, when missing.</summary>
    internal static T? Spawn<T>(string template)
        where T : Component
    {
        if (BundleManager.Instance.GetAsset(template, typeof(GameObject)) is not GameObject go)
        {
            Logger.LogError("[ui] Cannot show the dialog: template " + template + " is missing.");
            return null;
        }
        var clone = EngineObject.Instantiate(go);
        T? component = clone.GetComponent<T>();
        if (component == null)
        {
            Logger.LogError("Template " + template + " has no " + typeof(T).Name + ".");
            EngineObject.Destroy(clone);
        }
        return component;
    }

    private static void Recount()
    {
        currentMessageBoxZ = messageBoxStack.Count * MessageBoxMargin;
        currentMessageBoxCameraDepth = MessageBoxStartDepth + messageBoxStack.Count;
    }
}
