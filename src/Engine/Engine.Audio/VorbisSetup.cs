namespace Engine.Audio;

/// <summary>
/// Checks the codebooks of a Vorbis setup header before the decoder reads them. The decoder trusts them: a book
/// whose code lengths are given as runs ("ordered") and whose runs do not add up spun its loop for ever (it never
/// checks that a length stays within 32 bits, nor the end of the packet), and a book a dozen bytes long can declare
/// sixteen million entries, for which it allocates tables of that many, per book, up to 256 books. The rules are
/// the format's own and the reference decoder's: sizes within 24 bits together, lengths of at most 32 bits, runs
/// within the entries, lookup types 0 to 2, everything inside the packet; and, for memory, bounds on all books'
/// entries and values together, and on the residues' class tables, far above what any encoder writes.
/// </summary>
internal static class VorbisSetup
{
    /// <summary>Most entries of all books of one stream together.</summary>
    public const long MaxEntries = 1 << 20;

    /// <summary>Most lookup values (entries times dimensions) of all books of one stream together.</summary>
    public const long MaxLookupValues = 1 << 22;

    /// <summary>Most values of the residues' class tables together, each table's entries counted with their overhead.</summary>
    public const long MaxResidueTable = 1 << 22;

    /// <summary>Null when the books and residues of setup packet <paramref name="packet"/> are sound, else what is wrong.</summary>
    public static string? CheckBooks(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 5 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            // Not a setup header: the decoder refuses it itself.
            return null;
        }
        var bits = new Bits(packet[7..]);
        int books = (int)bits.Read(8) + 1;
        long entriesLeft = MaxEntries, valuesLeft = MaxLookupValues;
        var bookEntries = new int[books];
        var bookDimensions = new int[books];
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342)
            {
                // A book without its sync pattern: the decoder refuses it at once.
                return bits.Overrun ? "its books run past the packet" : null;
            }
            int dimensions = (int)bits.Read(16);
            int entries = (int)bits.Read(24);
            if (ILog(dimensions) + ILog(entries) > 24)
            {
                return $"book {b} has {entries} entries of {dimensions} dimensions";
            }
            if ((entriesLeft -= entries) < 0)
            {
                return $"its books hold more than {MaxEntries} entries";
            }
            (bookEntries[b], bookDimensions[b]) = (entries, dimensions);
            if (bits.Read(1) == 1)
            {
                // Ordered: runs of entries, each run one bit longer than the one before.
                long length = bits.Read(5) + 1;
                for (int i = 0; i < entries;)
                {
                    long run = bits.Read(ILog(entries - i));
                    if (length > 32 || run > entries - i || bits.Overrun)
                    {
                        return $"the code lengths of book {b} do not add up";
                    }
                    i += (int)run;
                    length++;
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (int i = 0; i < entries && !bits.Overrun; i++)
                {
                    if (!sparse || bits.Read(1) == 1)
                    {
                        bits.Read(5);
                    }
                }
            }
            long lookup = bits.Read(4);
            if (lookup > 2)
            {
                return $"book {b} has lookup type {lookup}";
            }
            if (lookup > 0)
            {
                bits.Read(32);
                bits.Read(32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                if (dimensions == 0)
                {
                    return $"book {b} has a lookup table but no dimensions";
                }
                long values = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
                // The decoder keeps entries times dimensions values whatever the type.
                if ((valuesLeft -= (long)entries * dimensions) < 0)
                {
                    return $"its books hold more than {MaxLookupValues} lookup values";
                }
                bits.Skip(values * valueBits);
            }
            if (bits.Overrun)
            {
                return "its books run past the packet";
            }
        }
        return CheckResidues(ref bits, bookEntries, bookDimensions);
    }

    /// <summary>
    /// Walks the time placeholders and the floors to reach the residues, whose tables the decoder builds from
    /// their class book: one entry for each combination of classes over the book's dimensions, each as long as
    /// the book's dimensions, for every residue; so a stream of 64 residues over one book of a quarter of a
    /// million entries cost hundreds of megabytes. Types the decoder does not know it refuses itself.
    /// </summary>
    private static string? CheckResidues(ref Bits bits, int[] bookEntries, int[] bookDimensions)
    {
        bits.Skip(16 * (bits.Read(6) + 1));
        long floors = bits.Read(6) + 1;
        for (int f = 0; f < floors; f++)
        {
            long type = bits.Read(16);
            if (type == 0)
            {
                bits.Skip(8 + 16 + 16 + 6 + 8);
                bits.Skip(8 * (bits.Read(4) + 1));
            }
            else if (type == 1)
            {
                var classes = new int[bits.Read(5)];
                int maximum = -1;
                for (int i = 0; i < classes.Length; i++)
                {
                    maximum = Math.Max(maximum, classes[i] = (int)bits.Read(4));
                }
                var dimensions = new int[maximum + 1];
                for (int c = 0; c <= maximum; c++)
                {
                    dimensions[c] = (int)bits.Read(3) + 1;
                    int subclasses = (int)bits.Read(2);
                    if (subclasses > 0)
                    {
                        bits.Skip(8);
                    }
                    bits.Skip(8L << subclasses);
                }
                bits.Skip(2);
                int rangeBits = (int)bits.Read(4);
                foreach (int c in classes)
                {
                    bits.Skip((long)rangeBits * dimensions[c]);
                }
            }
            else
            {
                return null;
            }
        }
        long residues = bits.Read(6) + 1;
        long tableLeft = MaxResidueTable;
        for (int r = 0; r < residues; r++)
        {
            if (bits.Read(16) > 2)
            {
                return null;
            }
            bits.Skip(24 + 24 + 24);
            long classifications = bits.Read(6) + 1;
            int book = (int)bits.Read(8);
            if (book >= bookEntries.Length)
            {
                return null;
            }
            long stages = 0;
            for (int c = 0; c < classifications; c++)
            {
                long cascade = bits.Read(3);
                if (bits.Read(1) == 1)
                {
                    cascade |= bits.Read(5) << 3;
                }
                stages += long.PopCount(cascade);
            }
            bits.Skip(8 * stages);
            // The decoder refuses more combinations than the book has entries.
            long combinations = 1;
            for (int d = 0; d < bookDimensions[book] && combinations <= bookEntries[book]; d++)
            {
                combinations *= classifications;
            }
            if (combinations <= bookEntries[book] && (tableLeft -= combinations * (bookDimensions[book] + 8)) < 0)
            {
                return $"its residues' class tables hold more than {MaxResidueTable} values";
            }
        }
        return bits.Overrun ? "its floors or residues run past the packet" : null;
    }

    // The bits needed for value: 0 for 0, 1 for 1, 2 for 2 and 3, and so on.
    private static int ILog(long value)
    {
        int n = 0;
        for (; value > 0; value >>= 1)
        {
            n++;
        }
        return n;
    }

    // The largest r whose power of dimensions is at most entries.
    private static long Lookup1Values(int entries, int dimensions)
    {
        long r = 0;
        while (PowerAtMost(r + 1, dimensions, entries))
        {
            r++;
        }
        return r;
    }

    private static bool PowerAtMost(long value, int power, long limit)
    {
        long product = 1;
        for (int i = 0; i < power; i++)
        {
            product *= value;
            if (product > limit)
            {
                return false;
            }
        }
        return true;
    }

    // The packet's bits, least significant first in each byte; reading past the end gives zeros and marks it.
    private ref struct Bits
    {
        private readonly ReadOnlySpan<byte> data;
        private long position;

        public Bits(ReadOnlySpan<byte> data)
        {
            this.data = data;
            position = 0;
        }

        public readonly bool Overrun => position > (long)data.Length * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, position++)
            {
                long at = position >> 3;
                if (at < data.Length && (data[(int)at] >> (int)(position & 7) & 1) != 0)
                {
                    value |= 1L << i;
                }
            }
            return value;
        }

        public void Skip(long count) => position += count;
    }
}
