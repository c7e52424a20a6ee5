using System.Globalization;
using System.Text;
using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Fuzz.Manifests;

/// <summary>
/// Mutated compact manifests fed to the start-up update's plan (<see cref="DownloadOpenningBundles.ComputeNeedDownload"/>)
/// against a stored manifest in which every other bundle of the real "manifest_in" is current and the rest are stale, with
/// the app package behind it. The last input byte picks whether the app version matches and whether held-back bundles are
/// named, so the plan's version and priority branches are reached. The plan must hold only items of the compact manifest,
/// never an optional one, and leave the stored manifest readable.
/// </summary>
public sealed class StartupPlanTarget : IFuzzTarget
{
    private string seed = string.Empty;
    private FullManifest stored = new();
    private DownloadOpenningBundles updater = null!;
    private readonly FullManifest registered = new();

    /// <inheritdoc/>
    public string Name => "plan";

    /// <inheritdoc/>
    public string Description => "mutated compact manifests planned by the start-up update against a stored and an in-package manifest";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        ManifestChecks.Setup(settings, Name);
        FullManifest package = FullManifest.ReadFromString(ManifestChecks.PackageManifest(settings, Name));
        ResManager.SetInpackManifest(package);
        stored = package.Copy();
        var text = new StringBuilder();
        int index = 0;
        foreach (AB ab in package.GetABs())
        {
            MyManifest.Item item = MyManifest.Item.FromAB(ab);
            if (index % 2 == 1 && item.hash is { Length: > 0 } hash)
            {
                // A newer version than the stored and in-package one: planned as a patch or a download.
                item.hash = new string(hash.Reverse().ToArray());
            }
            item.priority = (uint)(index * 13 % 160);
            text.Append(item).Append('=');
            index++;
        }
        text.Append("P:").Append(string.Join("|", package.GetABs().Select((ab, i) => ab.hash + "|" + (i * 7).ToString(CultureInfo.InvariantCulture)))).Append('=');
        seed = text.ToString();
        updater = new GameObject("Main").AddComponent<DownloadOpenningBundles>();
        updater.Registry = registered;
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random) => Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seed, random));

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        MyManifest? compact = ManifestChecks.Call("MyManifest.ReadFrom", () => MyManifest.ReadFrom(new StringReader(text)));
        if (compact == null)
        {
            return "refused";
        }
        int flags = input.Length == 0 ? 0 : input[^1];
        BaseDefine.AppVersionMatching = (flags & 1) == 0;
        BaseDefine.NeedModifyBundle = (flags & 2) != 0;
        BaseDefine.ModifyBundles = BaseDefine.NeedModifyBundle ? compact.bundleHashMap.Keys.Where((_, i) => i % 3 == 0).ToList() : null;
        updater.manifest = stored.Copy();
        List<DownloadInfo> plan = ManifestChecks.Call("DownloadOpenningBundles.ComputeNeedDownload", () => updater.ComputeNeedDownload(compact));
        foreach (DownloadInfo info in plan)
        {
            if (!compact.bundleHashMap.TryGetValue(info.item.bundle, out MyManifest.Item? item) || !ReferenceEquals(item, info.item))
            {
                throw new EscapeException("plan", new InvalidOperationException("'" + info.item.bundle + "' is planned but is not an item of the compact manifest"));
            }
            if (DownloadOpenningBundles.IsOptional(info.item.priority))
            {
                throw new EscapeException("plan", new InvalidOperationException("the optional bundle '" + info.item.bundle + "' is planned"));
            }
            ManifestChecks.InCache(info.item.bundle);
        }
        if (plan.Count > 0 && File.Exists(ResManager.ManifestPath()))
        {
            ManifestChecks.Call("FullManifest.Read (stored)", () => FullManifest.Read(ResManager.ManifestPath()));
        }
        registered.abs.Clear();
        return plan.Count > 0 ? "planned" : "current";
    }
}
