using System.Text;
using BundleBuilder;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>Small bundles built in-process for the loader tests.</summary>
internal static class BundleFixture
{
    public static byte[] Png => File.ReadAllBytes(Path.Combine(RepoPaths.Content, "bundles", "demo", "textures", "crate.png"));

    public static BundleAssetSource Text(string path, string text) => new(path, Encoding.UTF8.GetBytes(text));

    /// <summary>A bundle named <paramref name="name"/> written into <paramref name="folder"/>; returns its path.</summary>
    public static string Write(TempFolder folder, string name, params BundleAssetSource[] assets)
    {
        string path = Path.Combine(folder.Path, name);
        ContentBuilder.BuildBundleFile(path, name, assets);
        return path;
    }
}
