using Engine;
using Engine.Lua;

/// <summary>Switches a sequential sprite between several frame lists (rows of one image table).</summary>
public sealed class SequentialSpriteGroup : Behaviour
{
    private SequentialSprite? sprite;
    private ImageRes?[][] resMetas = [];
    private int index;

    /// <summary>The sprite switched.</summary>
    [LuaExport]
    public SequentialSprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>The row shown.</summary>
    public int Index => index;

    /// <summary>Splits the names into <paramref name="groups"/> rows and shows row <see cref="Index"/> from its start.</summary>
    [LuaExport]
    public void Initiate(string[] res, int groups) => Initiate2(new ImageResGroup(res, groups));

    /// <summary>The script form: the names as a Lua sequence.</summary>
    [LuaExport]
    public void Initiate(LuaTable res, int groups) => Initiate2(new ImageResGroup(res, groups));

    /// <summary>Takes the table and shows row <see cref="Index"/> from its start.</summary>
    [LuaExport]
    public void Initiate2(ImageResGroup res)
    {
        ArgumentNullException.ThrowIfNull(res);
        resMetas = res.Res;
        if (sprite != null && index < resMetas.Length)
        {
            sprite.Initiate(resMetas[index]);
        }
    }

    /// <summary>Switches to another row; the frame shown changes at the next step. An index outside the table is ignored.</summary>
    [LuaExport]
    public void SetGroup(int index)
    {
        if (index < 0 || index == this.index || index >= resMetas.Length)
        {
            return;
        }
        this.index = index;
        sprite?.SetRes(resMetas[index]);
    }
}
