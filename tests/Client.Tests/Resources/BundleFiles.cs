using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;

namespace Client.Tests.Resources;

/// <summary>Bundle files written with the real bundle writer, and their manifest records.</summary>
internal static class BundleFiles
{
    /// <summary>A scene file with one root object of that name.</summary>
    public static string Scene(string root) => "{\"roots\": [{\"name\": \"" + root + "\"}]}";

    /// <summary>
    /// Writes bundle <paramref name="name"/> into <paramref name="folder"/> with assets under "Assets/HotRes/" and
    /// returns its record.
    /// </summary>
    public static AB Write(string folder, string name, string[] dependencies, params (string Path, string Text)[] assets)
    {
        Directory.CreateDirectory(folder);
        string[] paths = assets.Select(a => "Assets/HotRes/" + a.Path).ToArray();
        byte[] bytes = BundleWriter.Write(name, assets.Select((a, i) => new BundleAssetSource(paths[i], Encoding.UTF8.GetBytes(a.Text))));
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        return new AB
        {
            bundle = name,
            priority = 1,
            size = (uint)((bytes.Length + 1023) / 1024),
            hash = Convert.ToHexString(MD5.HashData(bytes)),
            assets = paths,
            dependencies = dependencies,
            postfix = string.Empty,
        };
    }
}
