using System.Globalization;
using Engine;
using Engine.Bundles;
using Engine.UI;
using Assets.Plugins;
using MorvaneHot;

/// <summary>
/// The status overlay (built-in resource "GameUI"): app version, resource version and user id, and the self-repair
/// button while a stored full manifest exists. One instance, kept across scene loads.
/// </summary>
public sealed class GameUI : Behaviour
{
    /// <summary>The self-repair button's object; hidden unless a stored manifest exists.</summary>
    public GameObject? button;

    /// <summary>The self-repair button's label.</summary>
    public UILabel? label;

    /// <summary>The status label.</summary>
    public UILabel? version;

    /// <summary>The resource version, once known.</summary>
    public string? resVersion;

    /// <summary>The user id, once known.</summary>
    public string? uid;

    static GameUI()
    {
        ResetRegistry.Register("GameUI", () => Instance = null);
    }

    /// <summary>The overlay, or null.</summary>
    public static GameUI? Instance { get; private set; }

    /// <summary>Creates the overlay from the built-in resource "GameUI" unless it exists; null when the resource is missing.</summary>
    public static GameUI? Create()
    {
        if (Instance != null && Instance)
        {
            return Instance;
        }
        return Resources.Load<GameObject>("GameUI") is { } template ? Instantiate(template).GetComponent<GameUI>() : null;
    }

    /// <summary>Sets the user id and shows it.</summary>
    public void SetUID(string id)
    {
        uid = id;
        ShowMessage();
    }

    /// <summary>Shows <see cref="GetMessage"/> in the status label.</summary>
    public void ShowMessage()
    {
        if (version != null)
        {
            version.Text = GetMessage();
        }
    }

    /// <summary>Reads "ResInfo.asset" from the bundles and shows its version.</summary>
    public void LoadResVersion()
    {
        if (BundleManager.Instance.GetAsset("ResInfo.asset", typeof(ResInfo)) is ResInfo info)
        {
            resVersion = info.Version;
            ShowMessage();
        }
    }

    /// <summary>"App v…", then "Res v…" and "UID …" on lines of their own when known.</summary>
    public string GetMessage()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "App v{0}", GameConfig.Version);
        if (!string.IsNullOrEmpty(resVersion))
        {
            text = string.Format(CultureInfo.InvariantCulture, "{0}\nRes v{1}", text, resVersion);
        }
        if (!string.IsNullOrEmpty(uid))
        {
            text = string.Format(CultureInfo.InvariantCulture, "{0}\nUID {1}", text, uid);
        }
        return text;
    }

    /// <summary>Bound to the self-repair button: opens the self-repair box unless one is open.</summary>
    [UICallback]
    public void ShowCleanUpBundleUI()
    {
        if (GameObject.Find("GameMessageBox") != null)
        {
            return;
        }
        if (Resources.Load<GameObject>("GameMessageBox") is { } template)
        {
            GameObject box = Instantiate(template);
            box.Name = "GameMessageBox";
        }
    }

    /// <summary>Forgets the instance and destroys the overlay.</summary>
    public void Destroy()
    {
        Instance = null;
        Destroy(GameObject);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        GameObject.Name = "GameUI";
        Instance = this;
        DontDestroyOnLoad(GameObject);
        button?.SetActive(File.Exists(ResManager.ManifestPath()));
        if (label != null)
        {
            label.Text = LocalizationManager.GetString2("self_repair");
        }
        ShowMessage();
    }
}
