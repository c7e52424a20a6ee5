using System.Text;
using MorvaneHot.AssetsRes;

namespace Fuzz.Manifests;

/// <summary>
/// Mutated full manifests ("manifest_", "manifest_in", "manifest2" text) made from the real "manifest_in" of content/,
/// also in simplified form with an image line, fed through what the client does with one: read it (strict and
/// loose), look assets up, read the image line, simplify, validate against the cache, write it and read it back.
/// </summary>
public sealed class FullManifestTarget : IFuzzTarget
{
    private string[] seeds = [];

    /// <inheritdoc/>
    public string Name => "manifest";

    /// <inheritdoc/>
    public string Description => "mutated full manifests of content/: read, index, image line, simplify, validate, write and read back";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        ManifestChecks.Setup(settings, Name);
        string plain = ManifestChecks.PackageManifest(settings, Name);
        FullManifest simplified = FullManifest.ReadFromString(plain);
        simplified.Simplify();
        simplified.SetTexInfos([new TexInfo("EmojiAtlas.png,512,256,1,1"), new TexInfo("LoginBackdrop.png,64,64,0,0")]);
        var text = new StringWriter();
        simplified.WriteTo(text);
        seeds = [plain, text.ToString()];
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random) => Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seeds[random.Next(seeds.Length)], random));

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        FullManifest? strict = ManifestChecks.Call("FullManifest.TryRead", () => FullManifest.TryRead(new StringReader(text), out _));
        FullManifest loose = ManifestChecks.Call("FullManifest.ReadFromString", () => FullManifest.ReadFromString(text));
        string outcome = strict == null ? "refused" : strict.GetABs().Any() ? "read" : "empty";
        foreach (FullManifest m in strict == null ? [loose] : new[] { strict, loose })
        {
            foreach (AB ab in m.GetABs())
            {
                ManifestChecks.InCache(ab.bundle);
                ManifestChecks.Call("AB.ABIndexer", () => ab.assets.Select(a => new AB.ABIndexer(a, ab).Asset).Count());
            }
            ManifestChecks.Call("FullManifest.GetABIndexer", () => m.GetABIndexer("Login.scene"));
            ManifestChecks.Call("FullManifest.GetTexInfos", () => m.GetTexInfos());
            ManifestChecks.Call("FullManifest.Copy", () => m.Copy().MatchTo(new MyManifest()));
            ManifestChecks.Call("FullManifest.Validate", () =>
            {
                m.Validate();
                return 0;
            });
            string written = ManifestChecks.Call("FullManifest.WriteTo", () =>
            {
                var w = new StringWriter();
                m.WriteTo(w);
                return w.ToString();
            });
            ManifestChecks.Call("FullManifest.TryRead (written)", () => FullManifest.TryRead(new StringReader(written), out _));
        }
        return outcome;
    }
}
