using Engine;
using Engine.Bundles;
using MorvaneHot;

namespace Samples;

/// <summary>
/// The dialogs sample (<c>--scene UI</c>): the status overlay and three stacked boxes at start, then keys: M another
/// box, C a box counting down, T a toast, R the self-repair box, A the Arabic table (right to left) and back,
/// Escape the quit question.
/// </summary>
public sealed class DialogSample : Behaviour
{
    /// <summary>Creates the sample's object; the dialogs open once it starts.</summary>
    public static DialogSample Create() => new GameObject("DialogSample").AddComponent<DialogSample>();

    /// <summary>Opens three stacked boxes: one button, two buttons, and one with the contact button and a countdown.</summary>
    public static void ShowThreeBoxes()
    {
        UICommon.ShowMessageBox("First box: closing it closes the two above it.", LocalizationManager.GetString("ok"), box => box.Close(), null, null, false, 0, string.Empty);
        UICommon.ShowMessageBox("Second box: two buttons.", LocalizationManager.GetString("yes"), box => box.Close(), LocalizationManager.GetString("no"), box => box.Close(), false, 0, string.Empty);
        UICommon.ShowMessageBox(LocalizationManager.GetString("server_closed"), LocalizationManager.GetString("ok"), box => box.Close(), null, null, true, 65, "NotReachable");
    }

    private AssetBundle? texts;

    /// <summary>
    /// Fills the bundle table from the app package's "text" bundle, as the client's own start does once its
    /// default bundles are open (the sample shows the demo scene without that start).
    /// </summary>
    public void LoadBundleTable()
    {
        LocalizationManager.Clear();
        texts ??= AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == "text")
            ?? AssetBundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, "text"));
        string file = LocalizationManager.FileOf(LocalizationManager.GetLanguage());
        var asset = texts?.LoadAsset(file + ".txt", typeof(TextAsset)) as TextAsset;
        if (asset == null)
        {
            file = LocalizationManager.DefaultFile;
            asset = texts?.LoadAsset(file + ".txt", typeof(TextAsset)) as TextAsset;
        }
        if (asset != null)
        {
            Lua.SetArabic(file is "string_ar" or "string_he");
            LocalizationManager.ReadMultilanguageFromJson(asset, false);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        LoadBundleTable();
        GameUI.Create();
        ShowThreeBoxes();
        Logger.Log("[client] Dialogs sample: M box, C countdown, T toast, R self-repair, A Arabic on/off, Escape quit question.");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M))
        {
            UICommon.ShowMessageBox("Box " + (UICommon.messageBoxStack.Count + 1), LocalizationManager.GetString("ok"), box => box.Close(), null, null, false, 0, string.Empty);
        }
        if (Input.GetKeyDown(KeyCode.C))
        {
            UICommon.ShowMessageBox(LocalizationManager.GetString("server_closed"), LocalizationManager.GetString("ok"), box => box.Close(), null, null, false, 10, string.Empty);
        }
        if (Input.GetKeyDown(KeyCode.T))
        {
            UICommon.ShowToast(LocalizationManager.GetString("connect_not_reachable"));
        }
        if (Input.GetKeyDown(KeyCode.R))
        {
            GameUI.Instance?.ShowCleanUpBundleUI();
        }
        if (Input.GetKeyDown(KeyCode.A))
        {
            PlayerPrefs.SetInt("language", LocalizationManager.GetLanguage() == 1 ? 10 : 1);
            LoadBundleTable();
            UICommon.ShowMessageBox(LocalizationManager.GetString("ask_leave_game"), LocalizationManager.GetString("yes"), box => box.Close(), LocalizationManager.GetString("no"), box => box.Close(), false, 0, string.Empty);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Utils.AskQuitGame();
        }
    }
}
