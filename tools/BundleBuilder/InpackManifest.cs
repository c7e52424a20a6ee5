using System.Text;

namespace BundleBuilder;

/// <summary>
/// Writes the full manifest text shipped in the app package as "manifest_in": one record per line,
/// eight fields joined by "=" (bundle, prefix, priority, assets, dependencies, size in KiB, MD5 hash,
/// postfix), each line ending in "\n". Records list full asset paths, so prefix and postfix stay empty.
/// </summary>
public static class InpackManifest
{
    /// <summary>The file name of the in-package manifest inside the app package folder.</summary>
    public const string FileName = "manifest_in";

    /// <summary>The record line of one bundle, without its line feed.</summary>
    public static string LineOf(BuiltBundle bundle)
    {
        var line = new StringBuilder();
        line.Append(bundle.Name).Append('=');
        line.Append('=');
        line.Append(bundle.Priority.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('=');
        line.AppendJoin(',', bundle.Assets).Append('=');
        line.AppendJoin(',', bundle.Dependencies).Append('=');
        line.Append(bundle.SizeKiB.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('=');
        line.Append(bundle.Hash).Append('=');
        return line.ToString();
    }

    /// <summary>The whole manifest text for <paramref name="bundles"/>, in the order given.</summary>
    public static string Write(IEnumerable<BuiltBundle> bundles)
    {
        var text = new StringBuilder();
        var images = new List<string>();
        foreach (BuiltBundle bundle in bundles)
        {
            text.Append(LineOf(bundle)).Append('\n');
            images.AddRange(bundle.Images);
        }
        // The image line ("I:" and the records joined by "|") only when some bundle has images.
        if (images.Count > 0)
        {
            text.Append("I:").AppendJoin('|', images).Append('\n');
        }
        return text.ToString();
    }
}
