using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The loading screen's progress bar and its effects: the bar sprite grows from the left edge of its frame, a glow
/// rides on its end, and a first effect plays for <see cref="FirstEffectSeconds"/> before a looping one takes over.
/// When the bundle template "loading_dragon.prefab" is loaded it replaces the built-in picture. Not exposed to
/// scripts. Main thread.
/// </summary>
public sealed class LoginProcess : Behaviour
{
    /// <summary>Effect holder x at the narrowest aspect (screen height / width), in the holder's parent units.</summary>
    public const float MinX = 0.009f;

    /// <summary>Effect holder x at the widest aspect.</summary>
    public const float MaxX = 0.262f;

    /// <summary>The narrowest aspect the effect holder follows.</summary>
    public const float MinAspect = 1.32f;

    /// <summary>The widest aspect the effect holder follows.</summary>
    public const float MaxAspect = 2.08f;

    /// <summary>The effect holder's y, in the holder's parent units.</summary>
    public const float EffectY = -0.027f;

    /// <summary>How long the first effect plays before the looping one replaces it, in scaled seconds.</summary>
    public const float FirstEffectSeconds = 3.8f;

    /// <summary>Below this share the bar is drawn stretched as a whole; from it on, nine-sliced (a short bar has no room for its caps).</summary>
    public const float SlicedFrom = 0.23f;

    /// <summary>The bundle template of the figures that replaces <see cref="oldLoading"/>.</summary>
    public const string DragonTemplate = "loading_dragon.prefab";

    /// <summary>The glow that rides on the bar's end (a child of the bar, so its x is the bar's width).</summary>
    public GameObject? processEffect;

    /// <summary>The bar; its pivot is its left edge.</summary>
    public UISprite? processUI;

    /// <summary>The bar's frame; its width is the full width of the bar and its position the bar's centre.</summary>
    public UIWidget? processContainer;

    /// <summary>Full width of the bar in UI units; 0 until measured in the first late update.</summary>
    public int maxWidth;

    /// <summary>The bar's current width.</summary>
    public float processWidth;

    /// <summary>The bar's local position: the left edge of the frame.</summary>
    public Vector3 prePosition;

    /// <summary>The effect played first.</summary>
    public GameObject? effect1;

    /// <summary>The effect that loops once the first has played.</summary>
    public GameObject? effect2;

    /// <summary>Alternative first effect, used instead of <see cref="effect1"/> when both alternatives are set.</summary>
    public GameObject? effect1_cn;

    /// <summary>Alternative looping effect, used instead of <see cref="effect2"/> when both alternatives are set.</summary>
    public GameObject? effect2_cn;

    /// <summary>Holder of the effects, moved along x by the screen's aspect.</summary>
    public Transform? effectContainer;

    /// <summary>The built-in picture, shown only when the bundle template of the figures is missing.</summary>
    public GameObject? oldLoading;

    /// <summary>Seconds left of the first effect.</summary>
    public float effectDuration;

    /// <summary>Whether the first effect is still playing.</summary>
    public bool playEffect1 = true;

    /// <summary>The figures made from <see cref="DragonTemplate"/>, or null when it is missing.</summary>
    public GameObject? Dragon { get; private set; }

    /// <summary>
    /// Sets the bar to <paramref name="process"/> of the full width (cut to 0..1, so an early negative value shows
    /// an empty bar) and moves the glow to its end. Does nothing until the frame has been measured.
    /// </summary>
    public void SetProcess(float process)
    {
        if (maxWidth == 0 || processUI == null || !processUI)
        {
            return;
        }
        float share = float.IsNaN(process) ? 0f : Math.Clamp(process, 0f, 1f);
        processWidth = maxWidth * share;
        if (processEffect != null && processEffect)
        {
            processEffect.Transform.LocalPosition = new Vector3(processWidth, 0f, 0f);
        }
        UISpriteType type = share < SlicedFrom ? UISpriteType.Simple : UISpriteType.Sliced;
        float width = MathF.Floor(processWidth);
        // The loading screen sets the bar every frame, mostly to the same value: only a new look rebuilds the panel.
        if (processUI.type != type || processUI.width != width)
        {
            processUI.type = type;
            processUI.width = width;
            processUI.MarkAsChanged();
        }
    }

    /// <summary>Measures the frame and puts the bar at its left edge.</summary>
    public void InitUI()
    {
        if (processContainer == null || !processContainer)
        {
            return;
        }
        maxWidth = (int)processContainer.width;
        prePosition = processContainer.Transform.LocalPosition - new Vector3(maxWidth * 0.5f, 0f, 0f);
        if (processUI != null && processUI)
        {
            processUI.Transform.LocalPosition = prePosition;
        }
    }

    /// <summary>Shows <paramref name="effectObject"/> and restarts every particle system in it, hidden ones included.</summary>
    public static void ReplayParticle(GameObject? effectObject)
    {
        if (effectObject == null || !effectObject)
        {
            return;
        }
        effectObject.SetActive(true);
        foreach (ParticleSystem system in effectObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            system.Clear(false);
            system.Simulate(0f, false, true);
            system.Play(false);
        }
    }

    /// <summary>The aspect the effects follow: screen height / width, cut to [<see cref="MinAspect"/>, <see cref="MaxAspect"/>].</summary>
    public static float EffectAspect() => ClampedAspect(MinAspect, MaxAspect);

    /// <summary>Screen height / width cut to [<paramref name="min"/>, <paramref name="max"/>]; <paramref name="min"/> before the screen has a size.</summary>
    public static float ClampedAspect(float min, float max) =>
        Screen.Width > 0 ? Math.Clamp((float)Screen.Height / Screen.Width, min, max) : min;

    /// <inheritdoc />
    protected override void Awake()
    {
        Logger.LogYellow("load loading dragon time : " + Time.RealtimeSinceStartup);
        if (BundleManager.Instance.GetAsset(DragonTemplate, typeof(GameObject)) is GameObject template)
        {
            SetShown(oldLoading, false);
            Transform parent = oldLoading != null && oldLoading && oldLoading.Transform.Parent is { } p ? p : Transform;
            Dragon = Instantiate(template, parent);
        }
        else
        {
            SetShown(oldLoading, true);
        }
        effectDuration = FirstEffectSeconds;
        float aspect = EffectAspect();
        if (effectContainer != null && effectContainer)
        {
            Vector3 at = effectContainer.LocalPosition;
            float x = MinX + (MaxX - MinX) * (aspect - MinAspect) / (MaxAspect - MinAspect);
            effectContainer.LocalPosition = new Vector3(x, EffectY, at.z);
        }
        if (effect1_cn != null && effect1_cn && effect2_cn != null && effect2_cn)
        {
            effect1 = effect1_cn;
            effect2 = effect2_cn;
        }
        if (effect1 != null && effect1 && effect2 != null && effect2)
        {
            ReplayParticle(effect1);
            effect2.SetActive(false);
            playEffect1 = true;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (maxWidth == 0)
        {
            InitUI();
        }
        if (!playEffect1)
        {
            return;
        }
        effectDuration -= Time.DeltaTime;
        if (effectDuration <= 0f)
        {
            ReplayParticle(effect2);
            SetShown(effect1, false);
            playEffect1 = false;
        }
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go)
        {
            go.SetActive(shown);
        }
    }
}
