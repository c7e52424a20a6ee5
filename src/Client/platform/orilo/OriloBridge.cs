using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using MorvaneHot.Platform;

/// <summary>
/// The receiver of the CN platform bridge of the Android layer: starts the platform's sign-in and turns its answers
/// into <see cref="ChannelErrors"/> codes for the listener. The answers arrive as messages on the main thread.
/// </summary>
public sealed class OriloBridge : Behaviour
{
    /// <summary>The receiver object the Android layer answers to.</summary>
    public const string ReceiverName = "orilo_obj";

    /// <summary>The receiver method the Android layer answers to.</summary>
    public const string CallbackMethod = "OriloLoginCallback";

    /// <summary>The answer's "act" of the SDK start.</summary>
    public const int Action_init = 1;

    /// <summary>The answer's "act" of a sign-in.</summary>
    public const int Action_login = 2;

    /// <summary>The answer's "act" of a sign-out.</summary>
    public const int Action_logout = 3;

    /// <summary>The answer's "err" of success.</summary>
    public const int ERROR_SUCCESS = 1;

    /// <summary>The answer's "err" of a feature the platform lacks.</summary>
    public const int ERROR_NOT_SUPPORT = -100;

    /// <summary>The answer's "err" of any other failure.</summary>
    public const int ERROR_UNKNOWN = -200;

    private static IOriloCallback? listener;

    /// <summary>Set by a platform sign-out; the next frame clears the sign-in data.</summary>
    public bool needRestart;

    static OriloBridge() => ResetRegistry.Register("OriloBridge", () => listener = null);

    /// <summary>Makes <paramref name="callback"/> the listener, makes the receiver object when absent and asks the platform to start and sign in.</summary>
    public static void LoginOrilo(IOriloCallback callback)
    {
        listener = callback ?? throw new ArgumentNullException(nameof(callback));
        if (GameObject.Find(ReceiverName) == null)
        {
            var receiver = new GameObject(ReceiverName);
            receiver.AddComponent<OriloBridge>();
            DontDestroyOnLoad(receiver);
        }
        MorvaneHot.Utils.ExecutionAndroidApi(AndroidClassNames.CNOriloBridge, "initSDK", ReceiverName, CallbackMethod);
    }

    /// <summary>One answer of the platform: "act" (what happened), "err" (1 for success) and, for a sign-in, "ext" (the sign-in data, a credential).</summary>
    public void OriloLoginCallback(string json)
    {
        JsonObject? answer = null;
        try
        {
            // A key given twice is refused here: the tree would otherwise throw at its first lookup.
            answer = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (answer == null)
        {
            Logger.LogWarning("[platform] Ignored an answer of the CN platform that is not a JSON object.");
            return;
        }
        // The sign-in data is a credential: the logged answer carries everything else.
        JsonObject shown = (JsonObject)answer.DeepClone();
        if (shown.ContainsKey("ext"))
        {
            shown["ext"] = "***";
        }
        Logger.Log("Orilo Callback " + shown.ToJsonString());

        int act = Int(answer, "act");
        bool ok = Int(answer, "err") == ERROR_SUCCESS;
        switch (act)
        {
            case Action_init when !ok:
                listener?.OnOriloCallback(ChannelErrors.INIT_FAIL);
                break;
            case Action_login when ok:
                BaseDefine.OriloExtData = answer["ext"] is JsonValue ext && ext.TryGetValue(out string? text) ? text : string.Empty;
                listener?.OnOriloCallback(ChannelErrors.SUCCESS);
                break;
            case Action_login:
                listener?.OnOriloCallback(ChannelErrors.LOGIN_FAIL);
                break;
            case Action_logout when ok:
                Logger.Log("Action_logout " + Environment.CurrentManagedThreadId);
                needRestart = true;
                break;
        }
    }

    /// <summary>
    /// After a platform sign-out, drops the sign-in data and, once the game runs (the resource manager exists), goes
    /// back through the login scene and restarts the game softly there, which asks for a new sign-in.
    /// </summary>
    protected override void Update()
    {
        if (!needRestart)
        {
            return;
        }
        needRestart = false;
        BaseDefine.OriloExtData = string.Empty;
        if (ResManager.Instance is not { } resources)
        {
            return;
        }
        if (resources.loadingScene)
        {
            // A scene load in flight would refuse this one: go back to the login scene once it is over.
            needRestart = true;
            return;
        }
        Logger.Log("Orilo Update " + Environment.CurrentManagedThreadId);
        StartupLog.Step("CN platform sign-out: back to the login scene for a restart");
        resources.LoadScene(MorvaneHot.ClientApp.LoginSceneName, RestartOnLogin);
    }

    private static void RestartOnLogin()
    {
        if (GameObject.Find("Main Camera")?.GetComponent<GameStart>() is { } start)
        {
            start.RestartGame();
        }
    }

    private static int Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out int i) ? i : 0;
}
