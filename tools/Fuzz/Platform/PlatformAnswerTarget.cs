using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using Fuzz.Bundles;
using Fuzz.Manifests;

namespace Fuzz.Platform;

/// <summary>
/// Mutated answers of the platform's layers and services, through the receivers the layers answer to: payment answers
/// to the payment receiver (its script proxy from the built content gets what they carry), account answers to the VK
/// and Google receivers (with script callbacks waiting) and to the CN platform's receiver, translation pages through
/// the seed scraping and the token made from the seed, and images put together in every PNG colour type, depth and
/// interlace (then edited in their chunks with the checksums set right again) through the picked-image loader. Each
/// degrades to nothing; only a hang, a runaway allocation or an escaping exception is flagged.
/// </summary>
public sealed class PlatformAnswerTarget : IFuzzTarget
{
    // One answer list per receiver: 'J' payment, 'V' VK, 'G' Google, 'O' the CN platform.
    private static readonly (char Tag, string[] Seeds)[] answers =
    [
        ('J',
        [
            """{"act":4,"err":1,"pt":"orilo","orderid":"o1","ext":"e","auth":"a"}""",
            """{"act":4,"err":2,"pt":"pp","orderid":"o2","ext":"e","auth":"a"}""",
            """{"act":4,"err":-200,"ext":"e"}""",
            """{"act":100,"products":[{"sku":"a","pri":"1"},{"sku":"b","pri":"2"}]}""",
            """{"act":5,"err":1,"products":[{"sku":"a"}]}""",
            """{"act":5,"err":0,"ext":"x"}""",
            """{"act":1,"supportGP":true,"perf":2,"err":1,"didComplete":true,"ext":"x"}""",
            """{"act":6,"ext":"q"}""",
            """{"act":101,"ext":"r","appsflyerId":"af"}""",
            """{"act":102,"ext":"g"}""",
            """{"act":103,"err":0}""",
        ]),
        ('V', ["""{"act":1,"err":1}""", """{"act":2,"err":1,"ext":"SIGNED"}""", """{"act":2,"err":5}""", """{"act":3,"err":1}"""]),
        ('G', ["""{"act":1,"err":1,"supportGP":false}""", """{"act":1,"err":1,"supportGP":true}""", """{"act":2,"err":1,"ext":"E"}""", """{"act":103,"err":1}""", """{"act":103,"err":0}"""]),
        ('O', ["""{"act":1,"err":0}""", """{"act":2,"err":1,"ext":"SIGNED"}""", """{"act":2,"err":-200}""", """{"act":3,"err":1}"""]),
    ];

    private static readonly string[] pageSeeds =
    {
        "<html><script>c={tkk:'431077.2958476612',experiment_ids:[1]}</script></html>",
        "tkk:'1.2',experiment_ids",
        "x tkk:'-9223372036854775808.99999999999999999999',experiment_ids tkk:'2.3',experiment_ids",
    };

    private string imagePath = string.Empty;
    private HeadlessHost host = null!;
    private SocialNetworkConnector vk = null!;
    private SocialNetworkConnector google = null!;
    private OriloBridge orilo = null!;

    /// <inheritdoc/>
    public string Name => "platform";

    /// <inheritdoc/>
    public string Description => "mutated payment and account answers to their receivers, translation pages and assembled PNG images";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        host = new HeadlessHost();
        // The scripts of the built content, so an answer reaches the payment proxy and the account callbacks.
        ContentLua.Start(host, settings, Name);
        imagePath = Path.Combine(Application.PersistentDataPath, "picked.png");
        Logger.DEBUG = false;
        Engine.Lua.LuaState state = LuaManager.Instance.GetMainState()!;

        // The desktop's stand-in for the Android layer, as the program installs it: the SDK starts answer as on a desktop.
        var clientSettings = new MorvaneHot.ClientSettings();
        BaseDefine.Configure(clientSettings);
        MorvaneHot.Platform.Desktop.DesktopAndroidLayer.Install(clientSettings);
        PaymentManager.Initialize();
        state.DoString("""
            SocialNetworkConnector.LoginVK(function(text) FuzzVK = text end)
            SocialNetworkConnector.LoginGooglePlus(function(text) FuzzGoogle = text end)
            """, "fuzz");
        host.RunFrames(3);
        vk = GameObject.Find(SocialNetworkConnector.VKObjName)!.GetComponent<SocialNetworkConnector>()!;
        google = GameObject.Find(SocialNetworkConnector.GooglePlusObjName)!.GetComponent<SocialNetworkConnector>()!;
        OriloBridge.LoginOrilo(new Listener());
        orilo = GameObject.Find(OriloBridge.ReceiverName)!.GetComponent<OriloBridge>()!;
        if (PaymentManager.Instance == null)
        {
            throw new InvalidOperationException("the payment receiver was not made");
        }
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        switch (random.Next(6))
        {
            case 0 or 1 or 2:
                (char tag, string[] seeds) = answers[random.Next(answers.Length)];
                string seed = seeds[random.Next(seeds.Length)];
                int how = random.Next(6);
                if (how == 0)
                {
                    return Tagged(tag, Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seed, random)));
                }
                // Mostly edits that keep the types the answer's fields bind to, so the answer is read and dispatched.
                JsonNode? tree = JsonNode.Parse(seed);
                for (int n = 1 + random.Next(4); n > 0 && tree != null; n--)
                {
                    tree = how == 1 ? BundleMutator.EditTree(tree, random) : BundleMutator.EditKeepingTypes(tree, random);
                }
                return Tagged(tag, Encoding.UTF8.GetBytes(tree?.ToJsonString() ?? "null"));
            case 3:
                return Tagged('P', Encoding.UTF8.GetBytes(ManifestMutator.Mutate(pageSeeds[random.Next(pageSeeds.Length)], random)));
            default:
                return Tagged('I', PngParts.Mutate(PngParts.Make(random), random));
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
        char tag = (char)input[0];
        switch (tag)
        {
            case 'J' or 'V' or 'G' or 'O':
                string json = Encoding.UTF8.GetString(body);
                Guard("PaymentManager.ForLog", () => PaymentManager.ForLog(json));
                Guard("SocialNetworkConnector.ForLog", () => SocialNetworkConnector.ForLog(json));
                string outcome = tag == 'J'
                    ? Guard("PaymentManager.Dispatch", () => PaymentManager.TryParse(json, out PaymentManager.JsonObject? answer) ? PaymentManager.Dispatch(answer)?.Function ?? "none" : "refused")
                    : "answer";
                Guard("receiver", () =>
                {
                    switch (tag)
                    {
                        case 'J':
                            PaymentManager.Instance!.PaymentCallback(json);
                            break;
                        case 'V':
                            vk.VKCallback(json);
                            break;
                        case 'G':
                            google.GooglePlusCallback(json);
                            break;
                        default:
                            orilo.OriloLoginCallback(json);
                            break;
                    }
                    host.RunFrame();
                    return string.Empty;
                });
                return outcome;
            case 'P':
                string page = Encoding.UTF8.GetString(body);
                if (Guard("TranslateApi.TrySeedOfPage", () => TranslateApi.TrySeedOfPage(page, out string seed) ? seed : null) is not { } found)
                {
                    return "refused";
                }
                // The token the scripts ask for with the page's seed: a seed without "." is the script's error.
                try
                {
                    TranslateApi.TK("fuzz text é", found, string.Empty);
                    return "token";
                }
                catch (Engine.Lua.LuaException)
                {
                    return "seed-refused";
                }
                catch (Exception ex)
                {
                    throw new EscapeException("TranslateApi.TK", ex);
                }
            default:
                File.WriteAllBytes(imagePath, body);
                return Guard("PlatformUtilies.LoadImageAsTexture", () =>
                {
                    Engine.Rendering.Texture2D? texture = PlatformUtilies.LoadImageAsTexture("picked.png");
                    if (texture == null)
                    {
                        return "refused";
                    }
                    EngineObject.DestroyImmediate(texture);
                    return "image";
                });
        }
    }

    private static byte[] Tagged(char tag, byte[] body) => [(byte)tag, .. body];

    private static T Guard<T>(string call, Func<T> body)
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

    private sealed class Listener : IOriloCallback
    {
        public void OnOriloCallback(int code)
        {
        }
    }
}
