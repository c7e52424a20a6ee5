using Engine.UI;

namespace Fuzz.Fonts;

/// <summary>
/// Mutated font files (the shipped Thai face, and the start of the others) fed through the character-map reader that
/// every font from a bundle meets when a label's font chain is made, then asked for a spread of code points.
/// Any exception is an escape: the reader takes every file and at worst claims every code point.
/// </summary>
public sealed class FontFaceTarget : IFuzzTarget
{
    private readonly List<byte[]> seeds = new();

    /// <inheritdoc/>
    public string Name => "font";

    /// <inheritdoc/>
    public string Description => "mutated TrueType files through the font chain's character-map reader";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        foreach (string file in Directory.GetFiles(Path.Combine(settings.ContentFolder, "resources", "Fonts"), "*.ttf"))
        {
            byte[] data = File.ReadAllBytes(file);
            // Big faces are cut: their table directories and maps lie near the start, and mutations should land there.
            seeds.Add(data.Length > 256 * 1024 ? data[..(256 * 1024)] : data);
        }
        if (seeds.Count == 0)
        {
            throw new InvalidOperationException("content/resources/Fonts holds no fonts to start from.");
        }
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        byte[] b = (byte[])seeds[random.Next(seeds.Count)].Clone();
        int edits = 1 + random.Next(8);
        for (int i = 0; i < edits; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    b[random.Next(b.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // The table directory: tags, offsets and lengths.
                    b[random.Next(Math.Min(12 + 16 * 24, b.Length))] = (byte)random.Next(256);
                    break;
                case 2:
                    b = b[..random.Next(1, b.Length + 1)];
                    break;
                default:
                    int at = random.Next(b.Length);
                    BitConverter.TryWriteBytes(b.AsSpan(at, Math.Min(4, b.Length - at)), random.Next(2) == 0 ? int.MaxValue : random.Next());
                    break;
            }
        }
        return b;
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        UIFontFace face;
        try
        {
            face = new UIFontFace("fuzzed", input);
        }
        catch (Exception ex)
        {
            throw new EscapeException("UIFontFace(name, bytes)", ex);
        }
        int found = 0;
        for (int cp = 0; cp < 0x11000; cp += 97)
        {
            found += face.Has(cp) ? 1 : 0;
        }
        return !face.HasMap ? "unmapped" : found > 0 ? "mapped" : "empty";
    }
}
