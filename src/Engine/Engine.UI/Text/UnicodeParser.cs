using System.Globalization;
using Engine.UI;

namespace MorvaneHot.Emoji;

/// <summary>The emoji symbols: the sprites of the emoji atlas ("EmojiAtlas.png"), named by their code point in hexadecimal.</summary>
public static class UnicodeParser
{
    /// <summary>The scale emoji are drawn at, against the font size.</summary>
    public const float EmojiScale = 1.7f;

    /// <summary>Code point → symbol; null before an atlas is known.</summary>
    public static Dictionary<int, UISymbol>? symbols;

    static UnicodeParser()
    {
        Engine.ResetRegistry.Register("UnicodeParser", () => symbols = null);
    }

    /// <summary>Rebuilds the table from <paramref name="atlas"/>; a sprite name that is not hexadecimal is left out; no atlas changes nothing.</summary>
    public static void Initiate(UIAtlas? atlas)
    {
        if (atlas == null || !atlas)
        {
            return;
        }
        var table = new Dictionary<int, UISymbol>();
        int w = atlas.texture?.Width ?? 0;
        int h = atlas.texture?.Height ?? 0;
        foreach (UISpriteData sprite in atlas.spriteList)
        {
            if (sprite.name.Length == 0 || sprite.name.Length > 8
                || !int.TryParse(sprite.name, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
            {
                continue;
            }
            var symbol = new UISymbol { sequence = "E", spriteName = sprite.name, scale = EmojiScale };
            symbol.Validate(sprite, w, h);
            table[code] = symbol;
        }
        symbols = table;
    }

    /// <summary>The symbol of code point <paramref name="key"/>, or null.</summary>
    public static UISymbol? GetSymbol(int key) => symbols != null && symbols.TryGetValue(key, out UISymbol? s) ? s : null;
}
