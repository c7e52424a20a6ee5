namespace Engine.Rendering;

/// <summary>
/// Reused lists for the render path, so a steady frame allocates nothing. Rent and return on the main
/// thread; a camera rendered from inside another camera's hook rents a second list.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> Free = new();

    public static List<T> Rent() => Free.Count > 0 ? Free.Pop() : [];

    public static void Return(List<T> list)
    {
        list.Clear();
        Free.Push(list);
    }
}
