using Engine;
using Engine.Lua;

/// <summary>A route line whose side vertices sit on the world terrain, each at its own x and z, plus a height.</summary>
public sealed class Road : PathLine
{
    private readonly Terrian terrian;
    private readonly float offsetY;

    /// <summary>A road on <paramref name="group"/> over <paramref name="terrian"/>, <paramref name="offsetY"/> above the ground.</summary>
    [LuaExport]
    public Road(RectsGroup group, float width, float uScale, float vSize, Terrian terrian, float offsetY)
        : base(group, width, uScale, vSize)
    {
        this.terrian = terrian ?? throw new ArgumentNullException(nameof(terrian));
        this.offsetY = offsetY;
    }

    /// <inheritdoc />
    public override Vector3 GetVertice(Vector3 v) => new(v.x, terrian.CalY(v.x, v.z) + offsetY, v.z);
}
