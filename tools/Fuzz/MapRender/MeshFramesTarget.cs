using System.Text;
using System.Text.Json.Nodes;
using BundleBuilder;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Rendering;
using Fuzz.Bundles;

namespace Fuzz.MapRender;

/// <summary>
/// Baked mesh-frame models as a bundle brings them: the sample model's data asset mutated (mostly JSON tree edits that
/// keep its types: counts, indexes, rates, positions, arrays cut or repeated; also type changes and text edits) and
/// loaded through a bundle. Loading may refuse or drop animations, never throw, and a
/// kept animation has frames of one vertex count whose triangles stay inside them.
/// </summary>
public sealed class MeshFramesTarget : IFuzzTarget
{
    private static readonly string[] tokens = ["0", "-1", "1e9", "65537", "NaN", "[]", "[[]]", "null", "\"\"", "2147483647", "[0,0,0]", "{}"];

    private byte[] seed = [];

    /// <inheritdoc/>
    public string Name => "meshframes";

    /// <inheritdoc/>
    public string Description => "mutated baked-model data assets (MeshAnimationFrameResource) loaded through a bundle";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        _ = new HeadlessHost();
        RenderPhase.InstallHeadless();
        string source = File.ReadAllText(Path.Combine(settings.ContentFolder, "bundles", "mapobjects", "models", "Flag.bake.json"));
        seed = BakedModel.Bake(source).Asset;
        Run(seed);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        // Most inputs edit the JSON tree keeping its types (counts, indexes, rates and positions changed, arrays cut
        // or repeated), so they get past the reader to the model's checks; some change types, some the text.
        int family = random.Next(6);
        if (family > 0)
        {
            JsonNode? tree = JsonNode.Parse(seed);
            for (int i = 0, n = 1 + random.Next(4); i < n && tree != null; i++)
            {
                tree = family == 1 ? BundleMutator.EditTree(tree, random) : BundleMutator.EditKeepingTypes(tree, random);
            }
            return Encoding.UTF8.GetBytes(tree?.ToJsonString() ?? "null");
        }
        return BundleMutator.SpliceTokens(seed, tokens, random);
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        MeshAnimationFrameResource? model;
        try
        {
            byte[] bundle = ContentBuilder.BuildBundle("fuzzmodel", [new BundleAssetSource("Assets/HotRes/Flag.asset", input)]);
            AssetBundle? opened = AssetBundle.LoadFromMemory(bundle, "fuzzmodel");
            model = opened?.LoadAsset("Flag.asset", typeof(MeshAnimationFrameResource)) as MeshAnimationFrameResource;
            opened?.Unload(true);
        }
        catch (Exception e)
        {
            throw new EscapeException("MeshAnimationFrameResource load", e);
        }
        if (model == null)
        {
            return "refused";
        }
        foreach (MeshAnimationFrames frames in model._framData)
        {
            for (int i = 0; i < frames.Length; i++)
            {
                Mesh mesh = frames[i];
                if (mesh.VertexCount != frames[0].VertexCount || mesh.GetTriangleSpan(0).ToArray().Any(t => (uint)t >= (uint)mesh.VertexCount))
                {
                    throw new EscapeException("MeshAnimationFrames.Build", new InvalidOperationException("a kept frame is not sound"));
                }
            }
        }
        return model._framData.Length == 2 ? "kept" : "dropped";
    }
}
