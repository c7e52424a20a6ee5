using Engine;
using Engine.Rendering;

/// <summary>A UI atlas: one texture and the sprites cut out of it, as kept on an atlas template.</summary>
public sealed class UIAtlas : Component
{
    /// <summary>The atlas texture, or null.</summary>
    public Texture2D? texture;

    /// <summary>The sprites of the atlas.</summary>
    public List<UISpriteData> spriteList = new();

    /// <summary>The sprite of that name (ordinal), or null.</summary>
    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (UISpriteData s in spriteList)
        {
            if (s.name == name)
            {
                return s;
            }
        }
        return null;
    }
}
