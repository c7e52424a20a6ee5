using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace StandIns;

/// <summary>How the stand-in sign-on service answers the server-list request.</summary>
public enum SignOnAnswer
{
    /// <summary>A successful server list pointing at the stand-in content and game servers.</summary>
    Succeed,

    /// <summary>Refused with 214: the service is closed.</summary>
    ServerClosed,

    /// <summary>Refused with 215: the service is closed for the CN platform.</summary>
    OriloClosed,

    /// <summary>Refused with 203 and an upgrade address: this client version must be upgraded.</summary>
    MustUpgrade,

    /// <summary>Refused with a code the client does not know, so it tries the next address.</summary>
    Refuse,

    /// <summary>A reply that is not JSON.</summary>
    BadReply,

    /// <summary>No answer at all: the request is held until the client gives up.</summary>
    Silent,
}

/// <summary>
/// Builds the stand-in sign-on service's server-list replies: the content server's addresses in "bd_url", the game
/// server in "s_url", and in "mf_d" a compact manifest of the bundles the content server actually holds (sizes and
/// hashes worked out from the files), with logging on by default.
/// </summary>
public static class SignOnReply
{
    /// <summary>Where the stand-in's 203 reply sends the player for a new client package.</summary>
    public const string UpgradeUrl = "http://127.0.0.1/stand-in-upgrade";

    /// <summary>The stand-in account's user id.</summary>
    public const long UserId = 10001;

    /// <summary>The stand-in account's auth key.</summary>
    public const string AuthKey = "standin-account";

    // Files of the content folder that are not bundles.
    private static readonly string[] notBundles = { "manifest_", "manifest_in", "manifest2", "temp" };

    /// <summary>The compact manifest text the content build writes at the top of the content server's folder.</summary>
    public const string CompactManifestFile = "mf_d";

    /// <summary>The folder of the patches, named by their source hash, under the platform folder.</summary>
    public const string PatchFolder = "Patches";

    // A compact manifest larger than this is not a stand-in's content; the reply refuses to carry it.
    private const long MaxCompactManifestBytes = 4 << 20;

    /// <summary>
    /// The reply text for <paramref name="answer"/>; null for <see cref="SignOnAnswer.Silent"/>. A successful reply
    /// names every one of <paramref name="contentUrls"/> as a content server, in order, and sends
    /// <paramref name="bundleSizeMiB"/> as the silent-download threshold; <paramref name="platformFields"/>, when given, adds the
    /// platform services' addresses and has the content servers probed ("check_url").
    /// </summary>
    public static string? Build(SignOnAnswer answer, IReadOnlyList<Uri> contentUrls, string gameServer, string contentRoot, bool openLog, int bundleSizeMiB = 50,
        IReadOnlyDictionary<string, object?>? platformFields = null)
    {
        var reply = new Dictionary<string, object?>(StringComparer.Ordinal);
        switch (answer)
        {
            case SignOnAnswer.Silent:
                return null;
            case SignOnAnswer.BadReply:
                return "<html>stand-in: not a server list</html>";
            case SignOnAnswer.ServerClosed:
                return Refusal(214, null);
            case SignOnAnswer.OriloClosed:
                return Refusal(215, null);
            case SignOnAnswer.MustUpgrade:
                return Refusal(203, UpgradeUrl);
            case SignOnAnswer.Refuse:
                return Refusal(1, null);
        }
        reply["succ"] = true;
        reply["bd_url"] = string.Join(';', contentUrls.Select(u => u.ToString()));
        reply["s_url"] = gameServer;
        reply["uid"] = UserId;
        reply["au_k"] = AuthKey;
        reply["sid"] = 1;
        reply["open_log"] = openLog;
        reply["mf_d"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(CompactManifest(contentRoot)));
        reply["bundle_size"] = bundleSizeMiB;
        reply["m_bs"] = Array.Empty<string>();
        // The connectivity probe measures the addresses the platform fields give (loopback listeners that answer ping,
        // connect and fetch); they stay off the content server, whose requests are counted.
        reply["check_url"] = Array.Empty<string>();
        foreach (KeyValuePair<string, object?> field in platformFields ?? new Dictionary<string, object?>())
        {
            reply[field.Key] = field.Value;
        }
        return JsonSerializer.Serialize(reply);
    }

    /// <summary>
    /// The compact manifest of the content in <paramref name="contentRoot"/>: the content build's "mf_d" file when the
    /// folder has one, else <see cref="CompactManifestOfFiles"/>.
    /// </summary>
    public static string CompactManifest(string contentRoot)
    {
        string built = Path.Combine(contentRoot, CompactManifestFile);
        if (File.Exists(built))
        {
            using FileStream s = File.OpenRead(built);
            if (s.Length > MaxCompactManifestBytes)
            {
                throw new InvalidDataException($"The compact manifest '{built}' is larger than {MaxCompactManifestBytes} bytes.");
            }
            using var reader = new StreamReader(s, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        return CompactManifestOfFiles(contentRoot);
    }

    /// <summary>
    /// The compact manifest worked out from the files in <paramref name="contentRoot"/>: "bundle,priority,size KiB,MD5="
    /// for every bundle the content folder's full manifest lists and holds, priorities taken from that manifest, then
    /// the patch table of the files in the patch folder (each named by its source hash), when there are any.
    /// </summary>
    public static string CompactManifestOfFiles(string contentRoot)
    {
        var sb = new StringBuilder();
        foreach ((string bundle, uint priority) in ListedBundles(contentRoot))
        {
            string? file = Array.IndexOf(notBundles, bundle) >= 0 ? null : ContentFile(contentRoot, bundle);
            if (file == null)
            {
                continue;
            }
            long bytes = new FileInfo(file).Length;
            using FileStream s = File.OpenRead(file);
            string hash = Convert.ToHexString(MD5.HashData(s));
            sb.Append(bundle).Append(',').Append(priority.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(((bytes + 1023) / 1024).ToString(CultureInfo.InvariantCulture)).Append(',').Append(hash).Append('=');
        }
        List<string> patches = PatchFiles(contentRoot)
            .Select(p => Path.GetFileName(p) + "|" + ((new FileInfo(p).Length + 1023) / 1024).ToString(CultureInfo.InvariantCulture))
            .ToList();
        if (patches.Count > 0)
        {
            sb.Append("P:").AppendJoin('|', patches).Append('=');
        }
        return sb.ToString();
    }

    // The patches under the platform folder, else straight in the content folder; only names that are an MD5 hash.
    private static IEnumerable<string> PatchFiles(string contentRoot)
    {
        foreach (string folder in new[] { StandInServices.PlatformFolder + PatchFolder, PatchFolder })
        {
            if (StandInServices.ResolveContentPath(contentRoot, folder) is string dir && Directory.Exists(dir))
            {
                return Directory.EnumerateFiles(dir)
                    .Where(f => IsHash(Path.GetFileName(f)))
                    .Order(StringComparer.Ordinal)
                    .ToList();
            }
        }
        return [];
    }

    private static bool IsHash(string name) => name.Length == 32 && name.All(char.IsAsciiHexDigitUpper);

    // Where the content server finds a name the client asks for under the platform folder.
    private static string? ContentFile(string contentRoot, string name) =>
        StandInServices.FindContentFile(contentRoot, StandInServices.PlatformFolder + name, out _);

    private static string Refusal(int code, string? upgradeUrl)
    {
        var reply = new Dictionary<string, object?>(StringComparer.Ordinal) { ["succ"] = false, ["err"] = code };
        if (upgradeUrl != null)
        {
            reply["c_d_url"] = upgradeUrl;
        }
        return JsonSerializer.Serialize(reply);
    }

    // The records of the full manifest there ("manifest2", else the package's "manifest_in"): bundle=prefix=priority=...
    private static IEnumerable<(string Bundle, uint Priority)> ListedBundles(string contentRoot)
    {
        string? manifest = ContentFile(contentRoot, "manifest2") ?? ContentFile(contentRoot, "manifest_in");
        if (manifest == null)
        {
            yield break;
        }
        foreach (string line in File.ReadLines(manifest))
        {
            string[] f = line.Split('=');
            if (f.Length >= 3 && !line.StartsWith("I:", StringComparison.Ordinal)
                && uint.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out uint priority))
            {
                yield return (f[0], priority);
            }
        }
    }
}
