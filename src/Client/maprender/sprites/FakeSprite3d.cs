using Engine;
using Engine.Lua;
using Engine.Rendering;

/// <summary>Picks one of several images by the object's height on the screen: near the bottom the last, near the top the first.</summary>
public sealed class FakeSprite3d : Behaviour
{
    private float lowY = 0.1f;
    private float highY = 0.9f;
    private ImageRes?[] res = [];
    private MySprite? sprite;

    /// <summary>The camera used; the main camera when not set.</summary>
    public Camera? faceCamera;

    /// <summary>Viewport height of the range's bottom.</summary>
    [LuaExport]
    public float LowY
    {
        get => lowY;
        set => lowY = value;
    }

    /// <summary>Viewport height of the range's top.</summary>
    [LuaExport]
    public float HighY
    {
        get => highY;
        set => highY = value;
    }

    /// <summary>Images by name (an unknown one is logged and left empty); the sprite shows the first at once.</summary>
    [LuaExport]
    public void Initiate(MySprite sprite, string[] resStrings)
    {
        ArgumentNullException.ThrowIfNull(resStrings);
        this.sprite = sprite;
        res = new ImageRes?[resStrings.Length];
        for (int i = 0; i < res.Length; i++)
        {
            res[i] = ResManager.Instance?.GetImage(resStrings[i]);
            if (res[i] == null)
            {
                Logger.LogWarning("ImageRes doesn't exist: " + resStrings[i]);
            }
        }
        if (res.Length > 0 && res[0] != null)
        {
            sprite?.SetRes(res[0]);
        }
    }

    /// <summary>The script form: the names as a Lua sequence.</summary>
    [LuaExport]
    public void Initiate(MySprite sprite, LuaTable resStrings) => Initiate(sprite, SequentialSprite.Names(resStrings));

    /// <summary>Drops the images; the component then does nothing.</summary>
    [LuaExport]
    public void Clear() => res = [];

    /// <summary>Index of the image shown at viewport height <paramref name="viewportY"/> among <paramref name="count"/>.</summary>
    public int ImageIndexAt(float viewportY, int count)
    {
        float d = (viewportY - lowY) / ((highY - lowY) / count) + 0.5f;
        int di = float.IsNaN(d) ? 0 : (int)Math.Clamp(MathF.Truncate(d), 0, count - 1);
        return count - 1 - di;
    }

    /// <summary>Shows the image of the object's current height on the screen.</summary>
    protected override void Update()
    {
        if (sprite == null || res.Length == 0)
        {
            return;
        }
        Camera? camera = faceCamera != null ? faceCamera : Camera.Main;
        if (camera == null)
        {
            return;
        }
        Vector3 p = camera.WorldToViewportPoint(Transform.Position);
        ImageRes? image = res[ImageIndexAt(p.y, res.Length)];
        if (image != null)
        {
            sprite.SetRes(image);
        }
    }
}
