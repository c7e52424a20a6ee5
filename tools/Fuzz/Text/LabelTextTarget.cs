/*
 * Feeds damaged label texts to the text and label code and treats an exception as a finding. Setup
 * builds one host, emoji atlas and label that the runs share, so it has to come before Run.
 * Generate edits a seed string unit by unit and returns its raw UTF-16 bytes. Run turns them back
 * into a string and puts it through two passes, one with emoji on and one with the label in Arabic
 * mode.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.UI;
using MorvaneHot.Emoji;

namespace Fuzz.Text;

/// <summary>
/// Mutated label texts (UTF-16 units, so lone surrogates, markup tags cut in half, mixed scripts and emoji) walked
/// as <see cref="UnicodeText"/>, cut, shaped for right-to-left display by the client's shaper and laid out by a label
/// with emoji on and off, as texts from the server reach the labels. Nothing may throw.
/// </summary>
public sealed class LabelTextTarget : IFuzzTarget
{
    /// <summary>
    /// U+1F600 and U+1F44D have sprites in the atlas that Setup builds and U+1F525 has none, so the
    /// seeds cover both cases.
    /// </summary>
    private static readonly string[] seeds =
    [
        "a\U0001F600b [ff0000]red[-] plain",
        "[ff5050]مرحبا بالعالم[-] 1.5.9 00:04:58",
        "زبان فارسی گچ پژوهش\nשלום עולם",
        "لا إله [12345678]x[-][-][",
        "\U0001F44D\U0001F525\u200F\u202Eabc\u202C",
    ];

    private HeadlessHost host = null!;
    private UILabel label = null!;

    /// <inheritdoc/>
    public string Name => "text";

    /// <inheritdoc/>
    public string Description => "mutated label texts (units, tags, scripts, emoji) cut, shaped right to left and laid out with emoji on and off";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        host = new HeadlessHost();
        MorvaneHot.ClientSubsystems.Register();
        byte[] font = File.ReadAllBytes(Path.Combine(settings.ContentFolder, "resources", "Fonts", "DejaVuSans.ttf"));
        UIFont.DefaultProvider = () => new UIFont("DejaVuSans", font);
        var go = new GameObject("atlas");
        var atlas = go.AddComponent<UIAtlas>();
        atlas.texture = new Engine.Rendering.Texture2D(64, 32);
        atlas.spriteList.Add(new UISpriteData { name = "1f600", width = 32, height = 32 });
        atlas.spriteList.Add(new UISpriteData { name = "1f44d", x = 32, width = 32, height = 32 });
        UnicodeParser.Initiate(atlas);
        label = new GameObject("label").AddComponent<UILabel>();
        label.SetDimensions(300f, 200f);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        var units = new List<char>(seeds[random.Next(seeds.Length)]);
        int edits = 1 + random.Next(8);
        for (int n = 0; n < edits; n++)
        {
            // The index stays below the count, so an insertion lands before an existing unit. An
            // empty list takes 0, and a removal drawn then falls through to the default insertion.
            int at = units.Count == 0 ? 0 : random.Next(units.Count);
            switch (random.Next(4))
            {
                case 0 when units.Count > 0:
                    units.RemoveAt(at);
                    break;
                case 1:
                    units.Insert(at, "[]-\n\0 0f"[random.Next(8)]);
                    break;
                case 2:
                    // The range holds 256 units below the surrogates and all 2048 surrogates, so 8
                    // of 9 draws insert half a pair.
                    units.Insert(at, (char)random.Next(0xD700, 0xE000));
                    break;
                default:
                    units.Insert(at, (char)random.Next(0x20, 0x700));
                    break;
            }
        }
        return MemoryMarshal.AsBytes(units.ToArray().AsSpan()).ToArray();
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        // The mask drops an odd last byte, which is no whole unit: 7 bytes give 3 units.
        string text = new(MemoryMarshal.Cast<byte, char>(input.AsSpan(0, input.Length & ~1)));
        try
        {
            int printed = 0;
            foreach (bool emoji in new[] { true, false })
            {
                var t = new UnicodeText(text, emoji);
                // These arguments scale with the length, but Remove keeps 1 as its first, so an
                // empty text gets (0, 0) and then (1, 0).
                _ = t.Substring(t.Length / 3, t.Length);
                _ = t.Remove(1, t.Length / 2);
                _ = t.IndexOf(']', t.Length / 2);
                t.ToArabic(emoji);
                label.supportEmoji = emoji;
                label.isArabic = !emoji;
                // The label gets the unshaped text, not t, once both switches are set.
                label.Text = text;
                printed += label.ProcessText()?.Quads.Count ?? 0;
            }
            return printed == 0 ? "empty" : "printed";
        }
        catch (Exception ex)
        {
            throw new EscapeException("label text", ex);
        }
    }
}
