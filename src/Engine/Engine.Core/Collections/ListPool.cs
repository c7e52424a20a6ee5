namespace Engine;

/// <summary>
/// Reused lists for per-frame work (the render path, the task phases), so a steady frame allocates nothing. Rent and return on the main
/// thread; a camera rendered from inside another camera's hook, or a phase run from inside a task, rents a second list.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> free = new();

    public static List<T> Rent() => free.Count > 0 ? free.Pop() : [];

    public static void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
