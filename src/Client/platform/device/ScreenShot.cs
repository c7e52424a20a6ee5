using System.Collections;
using Engine;
using Engine.Lua;
using Engine.Rendering;
using MorvaneHot;

/// <summary>Copies a rectangle of the rendered screen into a texture once the frame has been drawn. Main thread.</summary>
public sealed class ScreenShot : Behaviour
{
    /// <summary>The callback of the pending shot, or null.</summary>
    public Callback<Texture2D>? callBack;

    /// <summary>
    /// After this frame is rendered, reads the screen rectangle (<paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="width"/>, <paramref name="height"/>; pixels, (0, 0) bottom-left) into the texture at its origin,
    /// applies it and calls <paramref name="callBack"/> with it. A rectangle that does not lie inside both the screen and
    /// the texture is refused with a warning and nothing is called.
    /// </summary>
    [LuaExport]
    public void ShotPicture(Texture2D texture, int x, int y, int width, int height, Callback<Texture2D>? callBack)
    {
        if (!Fits(texture, x, y, width, height, Screen.Width, Screen.Height))
        {
            Logger.LogWarning($"[device] Screenshot refused: the rectangle ({x}, {y}, {width} x {height}) is not inside the screen ({Screen.Width} x {Screen.Height}) and the texture.");
            return;
        }
        this.callBack = callBack;
        StartTask(Shoot(texture, new Rect(x, y, width, height)));
    }

    /// <summary>True when the rectangle is not empty and lies inside the screen and within the texture's size.</summary>
    internal static bool Fits(Texture2D? texture, int x, int y, int width, int height, int screenWidth, int screenHeight) =>
        texture != null && EngineObject.IsAlive(texture) && width > 0 && height > 0 && x >= 0 && y >= 0
        && (long)x + width <= screenWidth && (long)y + height <= screenHeight
        && width <= texture.Width && height <= texture.Height;

    private IEnumerator Shoot(Texture2D texture, Rect rect)
    {
        yield return new WaitForEndOfFrame();
        if (!EngineObject.IsAlive(texture))
        {
            yield break;
        }
        // The screen itself, whatever render texture a camera or effect left active.
        RenderTexture? active = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            texture.ReadPixels(rect, 0, 0);
        }
        finally
        {
            RenderTexture.Active = active;
        }
        texture.Apply();
        Callback<Texture2D>? done = callBack;
        callBack = null;
        done?.Invoke(texture);
    }
}
