using Engine;

/// <summary>One line batch per material name, made on first request and made again after its object went (a scene load).</summary>
public sealed class LineManager
{
    private static LineManager? instance;

    private readonly Dictionary<string, RectsGroup> groups = new(StringComparer.Ordinal);

    static LineManager() => ResetRegistry.Register("LineManager.Instance", () => instance = null);

    /// <summary>The one manager, made on first use.</summary>
    public static LineManager Instance => instance ??= new LineManager();

    /// <summary>The live batch of <paramref name="matRes"/>, or a new one keeping texture coordinates, colours and second texture coordinates.</summary>
    public RectsGroup GetGroup(string matRes)
    {
        if (groups.TryGetValue(matRes, out RectsGroup? group) && group)
        {
            return group;
        }
        group = RectsGroup.Create(matRes, true, true, true);
        groups[matRes] = group;
        return group;
    }
}
