using System.Runtime.InteropServices;
using Icu;
using MorvaneHot.Emoji;

namespace MorvaneHot.Emoji;

/// <summary>
/// The right-to-left shaper over the system's ICU (the one .NET itself uses for globalization on Linux): Arabic
/// and Persian letters take their contextual presentation forms (lam-alef as one ligature) by ICU's
/// <c>u_shapeArabic</c>, then the bidirectional algorithm puts each line in display order, so a Latin or digit run
/// keeps reading left to right inside it. Lines are shaped one by one and keep their order. Any failure gives "".
/// </summary>
internal sealed class IcuShaper : IRightToLeftShaper
{
    // u_shapeArabic options (ushape.h): letters to presentation forms, growing or shrinking the text as needed
    // (lam-alef), logical order in; digits untouched or European to Arabic-Indic.
    private const uint LettersShape = 0x8;
    private const uint DigitsEnToAn = 0x20;

    private static readonly object gate = new();
    private static ShapeArabic? shape;
    private static bool loadFailed;

    private unsafe delegate int ShapeArabic(char* source, int sourceLength, char* dest, int destSize, uint options, int* error);

    /// <summary>True when the system's ICU answered (loaded once).</summary>
    public static bool Available => Load() != null;

    /// <inheritdoc />
    public string Shape(string run, RightToLeftNumbers numbers, bool rightToLeftParagraph)
    {
        try
        {
            if (string.IsNullOrEmpty(run))
            {
                return string.Empty;
            }
            string[] lines = run.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i] = ShapeLine(lines[i], numbers, rightToLeftParagraph);
            }
            return string.Join('\n', lines);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or ArgumentException or TypeInitializationException or BadImageFormatException)
        {
            Logger.LogWarning("[presentation] right-to-left shaping failed: " + ex.Message);
            return string.Empty;
        }
    }

    private static unsafe string ShapeLine(string line, RightToLeftNumbers numbers, bool rightToLeft)
    {
        if (line.Length == 0)
        {
            return line;
        }
        ShapeArabic fn = Load() ?? throw new InvalidOperationException("ICU's Arabic shaping is not available");
        uint options = LettersShape | (numbers == RightToLeftNumbers.ArabicIndic ? DigitsEnToAn : 0u);
        // Shaping never grows a text (a ligature only shrinks it); room for twice the length is ample.
        char[] dest = new char[line.Length * 2 + 4];
        int error = 0;
        int n;
        fixed (char* src = line)
        fixed (char* dst = dest)
        {
            n = fn(src, line.Length, dst, dest.Length, options, &error);
        }
        if (error > 0 || n < 0 || n > dest.Length)
        {
            throw new InvalidOperationException("u_shapeArabic error " + error);
        }
        string shaped = new(dest, 0, n);
        using var bidi = new BiDi();
        bidi.SetPara(shaped, (byte)(rightToLeft ? 1 : 0), null);
        return bidi.GetReordered(BiDi.CallReorderingOptions.DO_MIRRORING | BiDi.CallReorderingOptions.REMOVE_BIDI_CONTROLS);
    }

    private static ShapeArabic? Load()
    {
        lock (gate)
        {
            if (shape != null || loadFailed)
            {
                return shape;
            }
            try
            {
                Wrapper.Init();
                string major = Wrapper.IcuVersion.Split('.')[0];
                IntPtr lib = NativeLibrary.Load(OperatingSystem.IsWindows() ? "icuuc" + major + ".dll" : "libicuuc.so." + major);
                // ICU exports its C functions with the major version as suffix; some builds leave it off.
                if (!NativeLibrary.TryGetExport(lib, "u_shapeArabic_" + major, out IntPtr fn) && !NativeLibrary.TryGetExport(lib, "u_shapeArabic", out fn))
                {
                    throw new EntryPointNotFoundException("u_shapeArabic");
                }
                shape = Marshal.GetDelegateForFunctionPointer<ShapeArabic>(fn);
            }
            catch (Exception ex)
            {
                loadFailed = true;
                Logger.LogWarning("[presentation] no system ICU for right-to-left text: " + ex.Message);
            }
            return shape;
        }
    }
}
