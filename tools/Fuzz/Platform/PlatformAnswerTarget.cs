using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using Fuzz.Bundles;
using Fuzz.Manifests;

namespace Fuzz.Platform;

/// <summary>
/// Mutated answers of the platform's layers and services: payment and account-bridge answers (JSON) through their
/// receivers' parsing and dispatch, translation pages through the seed scraping, and image files through the picked
/// image's loader. Each degrades to nothing; only a hang, a runaway allocation or an escaping exception is flagged.
/// </summary>
public sealed class PlatformAnswerTarget : IFuzzTarget
{
    private static readonly string[] jsonSeeds =
    {
        """{"act":4,"err":1,"pt":"orilo","orderid":"o1","ext":"e","auth":"a"}""",
        """{"act":100,"products":[{"sku":"a","pri":"1"},{"sku":"b","pri":"2"}]}""",
        """{"act":5,"err":1,"products":[{"sku":"a"}]}""",
        """{"act":1,"supportGP":true,"perf":2,"err":1,"didComplete":true,"ext":"x"}""",
        """{"act":103,"err":0}""",
    };

    private static readonly string[] pageSeeds =
    {
        "<html><script>c={tkk:'431077.2958476612',experiment_ids:[1]}</script></html>",
        "tkk:'1.2',experiment_ids",
    };

    private byte[] imageSeed = Array.Empty<byte>();
    private string imagePath = string.Empty;

    /// <inheritdoc/>
    public string Name => "platform";

    /// <inheritdoc/>
    public string Description => "mutated payment and account answers, translation pages and picked images through their parsers";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        _ = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(settings.OutputFolder, Name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(Application.PersistentDataPath);
        imagePath = Path.Combine(Application.PersistentDataPath, "picked.png");
        imageSeed = new Engine.Rendering.Texture2D(8, 6).EncodeToPNG();
        Logger.DEBUG = false;
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        switch (random.Next(3))
        {
            case 0:
                string seed = jsonSeeds[random.Next(jsonSeeds.Length)];
                JsonNode? tree = JsonNode.Parse(seed);
                for (int n = 1 + random.Next(4); n > 0 && tree != null; n--)
                {
                    tree = BundleMutator.EditTree(tree, random);
                }
                string text = random.Next(3) == 0 ? ManifestMutator.Mutate(seed, random) : tree?.ToJsonString() ?? "null";
                return Tagged('J', Encoding.UTF8.GetBytes(text));
            case 1:
                return Tagged('P', Encoding.UTF8.GetBytes(ManifestMutator.Mutate(pageSeeds[random.Next(pageSeeds.Length)], random)));
            default:
                byte[] image = (byte[])imageSeed.Clone();
                for (int n = 1 + random.Next(8); n > 0; n--)
                {
                    image[random.Next(image.Length)] = (byte)random.Next(256);
                }
                return Tagged('I', image);
        }
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }
        byte[] body = input[1..];
        switch ((char)input[0])
        {
            case 'J':
                string json = Encoding.UTF8.GetString(body);
                Guard("PaymentManager.ForLog", () => PaymentManager.ForLog(json));
                Guard("SocialNetworkConnector.ForLog", () => SocialNetworkConnector.ForLog(json));
                return Guard("PaymentManager.Dispatch", () => PaymentManager.TryParse(json, out PaymentManager.JsonObject? answer) ? PaymentManager.Dispatch(answer)?.Function ?? "none" : "refused");
            case 'P':
                return Guard("TranslateApi.TrySeedOfPage", () => TranslateApi.TrySeedOfPage(Encoding.UTF8.GetString(body), out _) ? "seed" : "no-seed");
            default:
                File.WriteAllBytes(imagePath, body);
                return Guard("PlatformUtilies.LoadImageAsTexture", () => PlatformUtilies.LoadImageAsTexture("picked.png") == null ? "refused" : "image");
        }
    }

    private static byte[] Tagged(char tag, byte[] body) => [(byte)tag, .. body];

    private static string Guard(string call, Func<string> body)
    {
        try
        {
            return body();
        }
        catch (Exception ex)
        {
            throw new EscapeException(call, ex);
        }
    }
}
