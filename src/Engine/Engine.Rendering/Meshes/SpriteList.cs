namespace Engine.Rendering;

/// <summary>
/// One group of a batch drawn as points: entry k names the quad whose four vertices start at vertex 4 x entry, or
/// <see cref="Hidden"/> for a run that shows nothing. The device draws the entries up to <see cref="Count"/> and
/// refills only the range written since its last upload. Valid only while every quad of the group is an
/// axis-aligned rectangle with one colour; the owner hands it out only then.
/// </summary>
internal sealed class SpriteList
{
    /// <summary>The index GL skips (primitive restart), so a hidden quad keeps its entry and draws nothing.</summary>
    public const int Hidden = -1;

    private int[] entries = [];
    private int dirtyStart = int.MaxValue, dirtyEnd;

    /// <summary>Entries drawn (the rest of the room is never read).</summary>
    public int Count { get; set; }

    /// <summary>The largest side of any quad that was ever in the group, in the batch's local units (only grows).</summary>
    public float MaxExtent { get; set; }

    /// <summary>Bumped when the entries move to a new array, so the device writes them all again.</summary>
    public int LayoutVersion { get; private set; }

    public ReadOnlySpan<int> Entries => entries;

    public (int Start, int End) DirtyRange => dirtyStart < dirtyEnd ? (dirtyStart, dirtyEnd) : (0, 0);

    public void Set(int index, int entry)
    {
        if (index >= entries.Length)
        {
            int grown = Math.Max(16, entries.Length);
            while (grown <= index)
            {
                grown *= 2;
            }
            int old = entries.Length;
            Array.Resize(ref entries, grown);
            entries.AsSpan(old).Fill(Hidden);
            LayoutVersion++;
        }
        if (entries[index] == entry)
        {
            return;
        }
        entries[index] = entry;
        dirtyStart = Math.Min(dirtyStart, index);
        dirtyEnd = Math.Max(dirtyEnd, index + 1);
    }

    /// <summary>Hides every entry (the group's runs are being laid out again).</summary>
    public void HideAll()
    {
        entries.AsSpan().Fill(Hidden);
        dirtyStart = 0;
        dirtyEnd = entries.Length;
        Count = 0;
    }

    public void ClearDirty()
    {
        dirtyStart = int.MaxValue;
        dirtyEnd = 0;
    }
}
