namespace Fuzz;

/// <summary>
/// The named targets. A new input kind (manifests, patches, socket frames) is one class implementing
/// <see cref="IFuzzTarget"/> and one line here.
/// </summary>
public static class FuzzTargets
{
    private static readonly Dictionary<string, Func<IFuzzTarget>> all = new(StringComparer.Ordinal)
    {
        ["bundle"] = () => new Bundles.BundleTarget(),
        ["frames"] = () => new Socket.FrameTarget(),
        ["patch"] = () => new Patches.PatchTarget(),
        ["socket"] = () => new Socket.SocketTarget(),
        ["manifest"] = () => new Manifests.FullManifestTarget(),
        ["compact"] = () => new Manifests.CompactManifestTarget(),
        ["audio"] = () => new Audio.AudioClipTarget(),
        ["plan"] = () => new Manifests.StartupPlanTarget(),
        ["reply"] = () => new Net.ServerListReplyTarget(),
        ["scripts"] = () => new Scripts.HostileScriptTarget(),
        ["rewrite"] = () => new Scripts.ChunkRewriteTarget(),
        ["server"] = () => new Net.HostileServerTarget(),
        ["video"] = () => new Video.VideoClipTarget(),
        ["guide"] = () => new Guide.GuideTextTarget(),
        ["territory"] = () => new MapRender.TerritoryTarget(),
        ["meshframes"] = () => new MapRender.MeshFramesTarget(),
        ["navdata"] = () => new Battle.NavDataTarget(),
        ["platform"] = () => new Platform.PlatformAnswerTarget(),
        ["font"] = () => new Fonts.FontFaceTarget(),
        ["glyph"] = () => new Fonts.GlyphTarget(),
        ["text"] = () => new Text.LabelTextTarget(),
    };

    /// <summary>The target names, in order.</summary>
    public static IEnumerable<string> Names => all.Keys.Order(StringComparer.Ordinal);

    /// <summary>A new instance of the target named <paramref name="name"/>, or null.</summary>
    public static IFuzzTarget? Create(string name) => all.TryGetValue(name, out Func<IFuzzTarget>? make) ? make() : null;
}
