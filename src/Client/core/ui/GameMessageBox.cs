using System.Collections;
using Engine;
using Engine.Bundles;
using Engine.UI;
using MorvaneHot;

/// <summary>
/// The self-repair box (built-in resource "GameMessageBox"): pauses the game while open; "yes" deletes the stored
/// full manifest and restarts the whole client from the bootstrap scene, "no" closes it.
/// </summary>
public sealed class GameMessageBox : Behaviour
{
    /// <summary>The message.</summary>
    public UILabel? titleLabel;

    /// <summary>The heading.</summary>
    public UILabel? title;

    /// <summary>The "no" button.</summary>
    public MessageBoxButton? button1;

    /// <summary>The "yes" button.</summary>
    public MessageBoxButton? button2;

    /// <summary>The contact button; always hidden here.</summary>
    public MessageBoxButton? button3;

    /// <summary>A tap on the mask outside the box closes it.</summary>
    public bool outSideClosed;

    static GameMessageBox()
    {
        ResetRegistry.Register("GameMessageBox", () => BootstrapScene = Initial.SceneName);
    }

    /// <summary>The scene the full restart loads: the bootstrap scene, so the whole start runs again.</summary>
    public static string BootstrapScene { get; set; } = Initial.SceneName;

    /// <summary>
    /// The full restart: the subsystems' self-repair teardown (<see cref="RestartHooks"/>), the resource manager cleared,
    /// "Main" destroyed, the bootstrap scene loaded again, then the Lua state destroyed.
    /// </summary>
    public void RestartGame()
    {
        RestartHooks.RunRepairRestart();
        ResManager.Instance?.Clear();
        if (GameObject.Find("Main") is { } main)
        {
            Destroy(main);
        }
        StartTask(LoadLevelAsync());
    }

    /// <summary>Resumes game time and destroys the box.</summary>
    public void Close()
    {
        Time.TimeScale = 1f;
        Destroy(GameObject);
    }

    /// <summary>Bound to the mask: closes the box when <see cref="outSideClosed"/> is set.</summary>
    [UICallback]
    public void OnMaskClick()
    {
        if (outSideClosed)
        {
            Close();
        }
    }

    /// <summary>Loads the bootstrap scene, then destroys the Lua state, closes the box and unloads unused assets.</summary>
    public IEnumerator LoadLevelAsync()
    {
        AsyncOperation? load = SceneManager.LoadSceneAsync(BootstrapScene);
        if (load != null)
        {
            yield return load;
        }
        if (LuaManager.HasInstance)
        {
            LuaManager.Instance.DestroyLuaState();
        }
        Close();
        yield return Resources.UnloadUnusedAssets();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        button3?.GameObject.SetActive(false);
        Time.TimeScale = 0f;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        if (titleLabel != null)
        {
            titleLabel.Text = LocalizationManager.GetString2("clear_res");
        }
        if (title != null)
        {
            title.Text = LocalizationManager.GetString2("gentle_tips");
        }
        button2?.SetData(LocalizationManager.GetString2("yes"), null, box =>
        {
            Time.TimeScale = 1f;
            Utils.ClearLocalManifest();
            box.RestartGame();
        });
        button1?.SetData(LocalizationManager.GetString2("no"), null, box => box.Close());
    }
}
