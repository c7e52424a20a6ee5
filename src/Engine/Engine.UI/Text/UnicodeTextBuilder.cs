namespace MorvaneHot.Emoji;

/// <summary>Builds lines of a <see cref="UnicodeText"/> as entries (code points or UTF-16 units).</summary>
public sealed class UnicodeTextBuilder
{
    /// <summary>The entries built so far.</summary>
    public List<int> buffers = new();

    /// <summary>The entry count; a smaller value drops the entries from there on, a larger one changes nothing.</summary>
    public int Length
    {
        get => buffers.Count;
        set
        {
            if (value >= 0 && value < buffers.Count)
            {
                buffers.RemoveRange(value, buffers.Count - value);
            }
        }
    }

    /// <summary>Entry <paramref name="index"/>.</summary>
    public int this[int index]
    {
        get => buffers[index];
        set => buffers[index] = value;
    }

    /// <summary>Appends each UTF-16 unit as one entry; null is ignored.</summary>
    public UnicodeTextBuilder Append(string? s)
    {
        if (s != null)
        {
            foreach (char c in s)
            {
                buffers.Add(c);
            }
        }
        return this;
    }

    /// <summary>Appends one entry.</summary>
    public UnicodeTextBuilder Append(int entry)
    {
        buffers.Add(entry);
        return this;
    }

    /// <summary>Appends the text's codes, else its UTF-16 units.</summary>
    public UnicodeTextBuilder Append(UnicodeText? t)
    {
        if (t != null)
        {
            for (int i = 0; i < t.Length; i++)
            {
                buffers.Add(t[i]);
            }
        }
        return this;
    }

    /// <summary>Inserts the units of <paramref name="s"/>, in order, from <paramref name="start"/> on.</summary>
    public UnicodeTextBuilder Insert(int start, string? s)
    {
        if (!string.IsNullOrEmpty(s))
        {
            buffers.InsertRange(Math.Clamp(start, 0, buffers.Count), s.Select(c => (int)c));
        }
        return this;
    }

    /// <summary>A new text parsed from the entries' string.</summary>
    public UnicodeText ToUnicodeText(bool supportEmoji) => new(UnicodeText.ToText(buffers, supportEmoji), supportEmoji);
}
