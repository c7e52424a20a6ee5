using Engine;
using Engine.Bundles;
using Engine.Rendering;
using Engine.UI;

namespace NBGuide;

/// <summary>
/// The guide engine: the registries of step classes and step screens by step type, the queue of forced guides with
/// the ids already received, the guide that runs now, the target search before a queued guide starts, the
/// collider lock and the reset that drops everything. Scripts reach it only through
/// <see cref="NBGuideManagerWrapper"/>. One instance for the process; main thread only.
/// </summary>
public sealed partial class GuideManager
{
    /// <summary>Name of the guide root object kept across scene loads.</summary>
    public const string RootName = "GuideBehaviour";

    /// <summary>The template the guide root is made from.</summary>
    public const string RootTemplate = "GuideUIRoot.prefab";

    /// <summary>The one engine, or null before its first use.</summary>
    public static GuideManager? manager;

    /// <summary>The component on the guide root that runs every task of the guide.</summary>
    public GuideBehaviour? behaviour;

    /// <summary>The first camera under the guide root.</summary>
    public Camera? uiCamera;

    /// <summary>The UI camera's world corners (bottom-left, top-left, top-right, bottom-right) in the guide root's space.</summary>
    public List<Vector3> Corners = new();

    /// <summary>The step screen shown now, or null.</summary>
    public GameObject? LastGuideUI;

    /// <summary>When true a confirmed click target is clicked on its own 0.5 s later; nothing in the client sets it.</summary>
    public bool AutoGuide;

    /// <summary>Longest real-time search for a target, in seconds, before the time-out fires.</summary>
    public float TimeOutLimit = 3f;

    /// <summary>Run once when a target search times out, then cleared.</summary>
    public Action? FindTargetTimeOutCallback;

    /// <summary>Ids of the forced guides already queued; a repeated id is refused until the next reset.</summary>
    public readonly List<int> receivedIds = new();

    /// <summary>The queue of forced guides, oldest first.</summary>
    public readonly List<GuideSum> prepareGuides = new();

    /// <summary>Key steps whose target is being searched before their guide starts.</summary>
    public readonly List<GuideItem> trySearchItems = new();

    /// <summary>Set when a collider lock was applied since the last advance.</summary>
    public bool currentStepDisableCollider;

    private readonly Dictionary<int, GuideUI> uiDict = new();
    private readonly Dictionary<int, System.Type> itemDict = new();
    private readonly Dictionary<int, string> luaItemDict = new();
    private GuideSum? currentGuide;
    private int guideEnumerator = -1;

    static GuideManager()
    {
        // A new host has no guide root, no UI events and no Lua state: the engine starts over with it.
        ResetRegistry.Register("GuideManager", () =>
        {
            manager = null;
            TemplateLoader = DefaultTemplate;
        });
    }

    private GuideManager()
    {
        RegisterUI(0, new ClickGuideUIImp());
        RegisterUI(1, new DragGuideUIImp());
        RegisterUI(2, new ScenarioGuideUIImp());
        RegisterItem(0, typeof(ClickGuideItem));
        RegisterItem(1, typeof(DragGuideItem));
        RegisterItem(2, typeof(ScenarioGuideItem));
        GuideExtension.Setup(this);
        UICamera.onClick += OnGlobalClick;
    }

    /// <summary>Raised when the running guide has no step left.</summary>
    public event Action? OnGuideFinish;

    /// <summary>Raised before each advance: the object that completed the step (or null) and the index of the step that completes.</summary>
    public event Action<GameObject?, int>? onNextStep;

    /// <summary>Raised by <see cref="DisableOC1"/> once it has locked the colliders to one object.</summary>
    public event Action<GameObject>? OnDisableOtherColliders;

    /// <summary>Raised at the start of every reset, before the subscribers are cleared; kept across resets.</summary>
    internal event Action? Dropped;

    /// <summary>Where object templates come from: the bundle manager (falling back to the built-in resources); tests put their own here.</summary>
    public static Func<string, GameObject?> TemplateLoader { get; set; } = DefaultTemplate;

    /// <summary>Whether a guide is running.</summary>
    public bool InGuide { get; private set; }

    /// <summary>The guide that runs or ran last; cleared only by a reset.</summary>
    public GuideSum? CurrentGuide => currentGuide;

    /// <summary>Whether the queue holds a guide or one runs.</summary>
    public bool HaveGuideData => prepareGuides.Count > 0 || InGuide;

    /// <summary>The guide root object, or null.</summary>
    public GameObject? Root => behaviour != null && behaviour ? behaviour.GameObject : null;

    /// <summary>The one engine, made with its built-in registrations on first use.</summary>
    public static GuideManager Instance() => manager ??= new GuideManager();

    /// <summary>Adds a step screen; a type already present keeps its screen.</summary>
    public void RegisterUI(int type, GuideUI ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (!uiDict.TryAdd(type, ui))
        {
            Utils.Log("<color=yellow>type: " + type + " already registered. </color>");
        }
    }

    /// <summary>Binds a step class (a <see cref="GuideItem"/> with a parameterless constructor), replacing what the type had.</summary>
    public void RegisterItem(int type, System.Type itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        if (!typeof(GuideItem).IsAssignableFrom(itemType) || itemType.IsAbstract || itemType.GetConstructor(System.Type.EmptyTypes) == null)
        {
            throw new ArgumentException("'" + itemType.Name + "' is not a step class with a parameterless constructor.", nameof(itemType));
        }
        if (TryRemoveItem(type))
        {
            Utils.LogWarning("GuideManager RegisterItem: overwrite type " + type);
        }
        itemDict[type] = itemType;
    }

    /// <summary>Binds a Lua step module (a script name), replacing what the type had.</summary>
    public void RegisterLuaItem(int type, string luafile)
    {
        ArgumentNullException.ThrowIfNull(luafile);
        if (TryRemoveItem(type))
        {
            Utils.LogWarning("GuideManager RegisterItem: overwrite type " + type);
        }
        luaItemDict[type] = luafile;
        Utils.Log("RegisterLuaItem " + type + " file " + luafile);
    }

    /// <summary>Removes the type's class, else its Lua module; true when something was removed.</summary>
    public bool TryRemoveItem(int type) => itemDict.Remove(type) || luaItemDict.Remove(type);

    /// <summary>The step screen of the type, or null.</summary>
    public GuideUI? GetGuideUI(int type) => uiDict.TryGetValue(type, out GuideUI? ui) ? ui : null;

    /// <summary>Index of the current step in the current guide; -1 without a guide, list or step.</summary>
    public int CurrentStep()
    {
        List<GuideItem>? list = currentGuide?.GuideList;
        return list == null || guideEnumerator < 0 || guideEnumerator >= list.Count ? -1 : guideEnumerator;
    }

    /// <summary>The current step, or null.</summary>
    public GuideItem? CurrentGuideItem()
    {
        int at = CurrentStep();
        return at < 0 ? null : currentGuide!.GuideList[at];
    }

    /// <summary>Distance from the current step to the first step of that type at or after it; -1 when there is none.</summary>
    public int GetNextTypeStep(int type)
    {
        int at = CurrentStep();
        if (at < 0)
        {
            return -1;
        }
        List<GuideItem> list = currentGuide!.GuideList;
        for (int i = at; i < list.Count; i++)
        {
            if (list[i].Type == type)
            {
                return i - at;
            }
        }
        return -1;
    }

    /// <summary>True without a current guide or when it is forced.</summary>
    public bool IsCurrentGuideForbidenEvents() => currentGuide == null || currentGuide.GuideType == GuideSum.Type.force;

    /// <summary>Drops every finish subscriber.</summary>
    public void ClearFinishEvent() => OnGuideFinish = null;

    /// <summary>Forgets the ids received, so they can be queued again.</summary>
    public void ClearReceiveIds() => receivedIds.Clear();

    private static GameObject? DefaultTemplate(string name) =>
        BundleManager.Instance.GetAsset(name, typeof(GameObject)) as GameObject;
}
