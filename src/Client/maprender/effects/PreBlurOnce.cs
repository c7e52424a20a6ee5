using Engine;
using Engine.Lua;
using Engine.Rendering;

namespace MorvaneHot;

/// <summary>
/// A frozen, blurred picture of everything the cameras below its own draw, shown behind a dialog: it captures and
/// blurs once at reduced size, switches those cameras off while it exists and draws the blurred picture every frame.
/// Blurs stack: a blur opened above another blurs that one's raw picture plus the cameras between them, and only the
/// top one is enabled; closing either gives the cameras back in their order (lowest depth first).
/// </summary>
public sealed class PreBlurOnce : Behaviour, ICameraPreRender
{
    /// <summary>The work textures are the screen size shifted right by this.</summary>
    [LuaExport]
    public int downsample = 1;

    /// <summary>Blur spread; recomputed from the screen width at each capture.</summary>
    [LuaExport]
    public float blurSize = 3f;

    /// <summary>The cameras below this one that it switched off, lowest depth first.</summary>
    public readonly List<Camera> disabledCameras = new();

    /// <summary>Made on first use from the shader "Custom/BlurOnce".</summary>
    public Material? blurMaterial;

    /// <summary>The raw capture of the cameras below.</summary>
    public RenderTexture? cacheTexture;

    /// <summary>The blur opened above this one, in a stack of open blurs.</summary>
    public PreBlurOnce? nextBlur;

    /// <summary>The blur below this one.</summary>
    public PreBlurOnce? previousBlur;

    /// <summary>The blurred capture is current.</summary>
    public bool took;

    /// <summary>The blurred capture.</summary>
    public RenderTexture? rt;

    /// <summary>Layer bit of the layer "Water", found once (0 when no layer has that name).</summary>
    public static int WaterMask;

    private Camera? own;

    /// <summary>Finds the water layer's bit once.</summary>
    protected override void Awake()
    {
        own = GetComponent<Camera>();
        if (WaterMask == 0)
        {
            int layer = LayerMask.NameToLayer("Water");
            WaterMask = layer >= 0 ? 1 << layer : 0;
        }
    }

    /// <summary>Links under the highest blur below its camera, which then waits disabled until this one goes.</summary>
    protected override void OnEnable()
    {
        if (previousBlur == null && own != null)
        {
            PreBlurOnce? below = null;
            foreach (Camera c in Camera.AllCameras.OrderBy(c => c.Depth))
            {
                if (c != own && c.Depth < own.Depth && c.GetComponent<PreBlurOnce>() is PreBlurOnce b && b != this)
                {
                    below = b;
                }
            }
            if (below != null)
            {
                previousBlur = below;
                below.nextBlur = this;
            }
        }
        if (previousBlur != null)
        {
            previousBlur.Enabled = false;
        }
    }

    /// <summary>Captures and blurs when the picture is missing or lost, then draws it over the camera's target.</summary>
    public void OnPreRender()
    {
        if (own == null)
        {
            return;
        }
        bool stale = rt == null || !rt.IsCreated();
        if (disabledCameras.Count == 0)
        {
            foreach (Camera c in Camera.AllCameras.OrderBy(c => c.Depth))
            {
                if (c != own && c.Depth < own.Depth)
                {
                    c.Enabled = false;
                    disabledCameras.Add(c);
                }
            }
            stale = true;
        }
        if (stale)
        {
            blurSize = Math.Clamp((Screen.Width >> 8) * 0.6f, 1.9f, 6f);
            if (previousBlur == null)
            {
                PrepareCache();
                Blur(cacheTexture!);
            }
            else
            {
                RenderTexture raw = RenderTexture.GetTemporary(Screen.Width >> downsample, Screen.Height >> downsample, 16);
                raw.FilterMode = FilterMode.Bilinear;
                raw.DiscardContents();
                RawImage(raw);
                Blur(raw);
                RenderTexture.ReleaseTemporary(raw);
            }
            took = true;
        }
        if (rt != null && blurMaterial != null)
        {
            Graphics.Blit(rt, own.TargetTexture, blurMaterial, 0);
        }
    }

    /// <summary>Lets the picture go, so the next enable captures again.</summary>
    protected override void OnDisable()
    {
        RenderTexture.ReleaseTemporary(rt);
        rt = null;
        took = false;
    }

    /// <summary>Gives the cameras back (or hands them to the blur above) and re-links the stack.</summary>
    protected override void OnDestroy()
    {
        if (blurMaterial != null)
        {
            Destroy(blurMaterial);
            blurMaterial = null;
        }
        RenderTexture.ReleaseTemporary(cacheTexture);
        cacheTexture = null;
        RenderTexture.ReleaseTemporary(rt);
        rt = null;
        disabledCameras.RemoveAll(c => !EngineObject.IsAlive(c));
        if (nextBlur == null || !EngineObject.IsAlive(nextBlur))
        {
            foreach (Camera c in disabledCameras)
            {
                c.Enabled = true;
            }
            disabledCameras.Clear();
            if (previousBlur != null && EngineObject.IsAlive(previousBlur))
            {
                previousBlur.nextBlur = null;
                previousBlur.Enabled = true;
            }
            previousBlur = null;
            return;
        }
        // Handed over as one block at the front, so the next blur's list stays lowest depth first.
        var handed = disabledCameras.Where(c => !nextBlur.disabledCameras.Contains(c)).ToList();
        nextBlur.disabledCameras.InsertRange(0, handed);
        disabledCameras.Clear();
        nextBlur.previousBlur = previousBlur;
        if (previousBlur != null && EngineObject.IsAlive(previousBlur))
        {
            previousBlur.nextBlur = nextBlur;
        }
        nextBlur = null;
        previousBlur = null;
    }

    private void Blur(RenderTexture source)
    {
        if (blurMaterial == null)
        {
            Shader? shader = ResManager.GetShader("Custom/BlurOnce");
            blurMaterial = new Material(shader) { Name = "BlurOnce" };
            blurMaterial.SetFloat("_Light", 0.6f);
        }
        if (rt != null && !rt.IsCreated())
        {
            RenderTexture.ReleaseTemporary(rt);
            rt = null;
        }
        rt ??= RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        rt.FilterMode = FilterMode.Bilinear;
        RenderTexture work = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        work.FilterMode = FilterMode.Bilinear;
        float d = 1f / (1 << Math.Clamp(downsample, 0, 8));
        blurMaterial.SetFloat("_Parameter", d * blurSize + 0.4f);
        Graphics.Blit(source, rt, blurMaterial, 1);
        for (int i = 0; i < 2; i++)
        {
            blurMaterial.SetFloat("_Parameter", i + 0.8f + d * blurSize);
            Graphics.Blit(rt, work, blurMaterial, 2);
            Graphics.Blit(work, rt, blurMaterial, 1);
        }
        RenderTexture.ReleaseTemporary(work);
    }

    // The raw capture of the cameras below, made once; a cache lost with the GPU context is made and filled again.
    private void PrepareCache()
    {
        if (cacheTexture != null && cacheTexture.IsCreated())
        {
            return;
        }
        RenderTexture.ReleaseTemporary(cacheTexture);
        cacheTexture = RenderTexture.GetTemporary(Screen.Width >> downsample, Screen.Height >> downsample, 16);
        cacheTexture.FilterMode = FilterMode.Bilinear;
        cacheTexture.DiscardContents();
        RenderCameras(cacheTexture);
    }

    private void RawImage(RenderTexture target)
    {
        if (previousBlur != null && EngineObject.IsAlive(previousBlur))
        {
            previousBlur.RawImage(target);
            RenderCameras(target);
            return;
        }
        PrepareCache();
        Graphics.Blit(cacheTexture, target);
    }

    // Each switched-off camera once into the target, in list order, without the water layer; a camera drawing into a
    // texture of its own is left out.
    private void RenderCameras(RenderTexture target)
    {
        foreach (Camera c in disabledCameras)
        {
            if (!EngineObject.IsAlive(c) || c.TargetTexture != null)
            {
                continue;
            }
            int mask = c.CullingMask;
            if ((mask & WaterMask) != 0)
            {
                c.CullingMask = mask & ~WaterMask;
            }
            c.TargetTexture = target;
            try
            {
                c.Render();
            }
            finally
            {
                c.TargetTexture = null;
                c.CullingMask = mask;
            }
        }
    }
}
