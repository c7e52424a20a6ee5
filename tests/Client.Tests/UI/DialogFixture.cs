using Client.Tests.Config;
using Engine;
using Engine.Bundles.Rendering;
using MorvaneHot;

namespace Client.Tests.UI;

/// <summary>
/// The real dialogs over the shipped built-in resources, in English. The English table also stands at the top of
/// the resources, where the bundle look-up of "string_en.txt" lands while no bundle is open, so it serves as the
/// text bundle's table too.
/// </summary>
public abstract class DialogFixture : PlatformFixture
{
    protected DialogFixture()
    {
        InstallDialogResources(Path.Combine(DataFolder, "res"));
    }

    /// <summary>
    /// Copies the built-in resources to <paramref name="res"/> with the English table at its root, loads resources
    /// from there, and sets a 1280×720 screen in English: what a test of boxes and toasts needs.
    /// </summary>
    public static void InstallDialogResources(string res)
    {
        foreach (string file in Directory.GetFiles(RepoPaths.Of("content/resources"), "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(res, Path.GetRelativePath(RepoPaths.Of("content/resources"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.Copy(Path.Combine(res, "Text", "string_en.txt"), Path.Combine(res, "string_en.txt"));
        Engine.Bundles.Resources.Root = res;
        Screen.SetSize(1280, 720);
        PlayerPrefs.SetInt("language", 10);
    }
}
