/*
 * Answers the client's web requests with small local versions of each service, which Map ties to
 * their routes and ReplyFields announces as addresses. For a translation the client reads Seed
 * from the page and sends a token, which Translate compares with its own Token result. Uploaded
 * icons go into a dictionary shared by the requests and, when a folder is given, onto disk; Icon
 * looks in the same order. The analytics read-out only reads the end of a log that another writer
 * may hold open.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace StandIns;

/// <summary>
/// The stand-ins of the platform's web services, served beside the server list: the translation service's page
/// (which publishes the request seed) and its translation request (which checks the token), the head-icon upload and
/// download, the offline-notice service, and a read-out of the client's local analytics record for the sample game.
/// </summary>
public sealed class PlatformStandIn
{
    /// <summary>The translation service's seed, published in its page.</summary>
    public const string Seed = "431077.2958476612";

    /// <summary>Largest icon taken by the upload.</summary>
    public const long MaxIconBytes = 8L << 20;

    /// <summary>How many analytics lines the read-out gives at most.</summary>
    public const int MaxAnalyticsLines = 40;

    /// <summary>
    /// Look-up ignores case but the answer is as written here, so "Hello" gives "bonjour"; "hello,"
    /// with its comma is not found.
    /// </summary>
    private static readonly Dictionary<string, string> words = new(StringComparer.OrdinalIgnoreCase)
    {
        ["hello"] = "bonjour", ["world"] = "monde", ["good"] = "bon", ["morning"] = "matin", ["friend"] = "ami", ["castle"] = "château",
    };

    private readonly string? iconFolder;
    private readonly string? analyticsLog;
    private readonly ConcurrentDictionary<string, byte[]> icons = new(StringComparer.Ordinal);

    /// <summary>Serves icons from <paramref name="iconFolder"/> (null: in memory only) and reads <paramref name="analyticsLog"/> for the read-out.</summary>
    public PlatformStandIn(string? iconFolder, string? analyticsLog)
    {
        this.iconFolder = iconFolder;
        this.analyticsLog = analyticsLog;
    }

    /// <summary>The reply's addresses of these services under <paramref name="baseUrl"/> (the server list's base, ending in "/").</summary>
    public static IReadOnlyDictionary<string, object?> ReplyFields(Uri baseUrl) => new Dictionary<string, object?>
    {
        ["up_icon"] = new Uri(baseUrl, "icon/upload").ToString(),
        ["down_icon"] = new Uri(baseUrl, "icon/").ToString(),
        ["s_h_url"] = new Uri(baseUrl, "notice").ToString(),
        ["check_url"] = new[] { new Uri(baseUrl, "probe").ToString() },
        // The sample game's own services, for its scripts ("SSOExtraData").
        ["ext0"] = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["translate"] = new Uri(baseUrl, "translate/").ToString(),
            ["analytics"] = new Uri(baseUrl, "analytics/").ToString(),
        }),
    };

    /// <summary>The token the translation service expects for <paramref name="text"/> under <paramref name="seed"/>.</summary>
    public static string Token(string text, string seed)
    {
        string[] parts = seed.Split('.');
        // Both halves wrap to signed 32 bits in Number: the published seed gives h = 431077 and k
        // = 2958476612 - 4294967296 = -1336490684.
        long h = Number(parts[0]);
        long k = parts.Length > 1 ? Number(parts[1]) : 0;
        uint x = unchecked((uint)h);
        // This is the one-at-a-time hash started from h instead of 0. It runs over UTF-8 bytes, so
        // "é" takes two rounds, and x must stay unsigned for the right shifts to bring in zeros.
        foreach (byte c in Encoding.UTF8.GetBytes(text))
        {
            x = unchecked(x + c);
            x = unchecked(x + (x << 10));
            x ^= x >> 6;
        }
        x = unchecked(x + (x << 3));
        x ^= x >> 11;
        x = unchecked(x + (x << 15));
        long y = unchecked((int)x) ^ k;
        // Reads a negative y as an unsigned 32-bit number (-1 becomes 4294967295), since the
        // remainder below would otherwise be negative.
        if (y < 0)
        {
            y = (y & 0x7FFFFFFF) + 0x80000000L;
        }
        long r = y % 1000000;
        // The second part ties the token to the seed: r = 5 with h = 431077 gives "5.431072".
        return r.ToString(CultureInfo.InvariantCulture) + "." + (r ^ h).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Maps the services onto <paramref name="app"/>.</summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/probe", () => Results.Text("stand-in probe target", "text/plain"));
        app.MapGet("/translate/", () => Results.Content(
            "<html><head><script>window.CONFIG={lang:'en',tkk:'" + Seed + "',experiment_ids:[1,2]};</script></head><body>stand-in translation</body></html>",
            "text/html"));
        app.MapGet("/translate/single", (HttpContext c) => Translate(c.Request.Query["q"].ToString(), c.Request.Query["tk"].ToString()));
        app.MapPost("/icon/upload", (Func<HttpContext, Task<IResult>>)UploadAsync);
        app.MapGet("/icon/{name}", (string name) => Icon(name));
        app.MapGet("/notice/getNoticeMsg", (HttpContext c) => Results.Content(
            JsonSerializer.Serialize(new { uid = c.Request.Query["uid"].ToString(), msg = "The stand-in has no notices." }), "application/json"));
        app.MapGet("/analytics/", (HttpContext c) => Results.Text(Analytics(c.Request.Query["event"].ToString()), "text/plain"));
    }

    private static IResult Translate(string text, string token)
    {
        if (token != Token(text, Seed))
        {
            return Results.Text("bad token", statusCode: 403);
        }
        // Splitting on single spaces keeps empty entries, so runs of spaces survive the join;
        // unknown words pass through unchanged.
        string translated = string.Join(' ', text.Split(' ').Select(w => words.TryGetValue(w, out string? t) ? t : w));
        // The nesting gives [[["bonjour","hello"]]], the translation before the source text.
        return Results.Content(JsonSerializer.Serialize(new[] { new[] { new[] { translated, text } } }), "application/json");
    }

    private async Task<IResult> UploadAsync(HttpContext context)
    {
        // The extra 64 KiB leaves room for the form's boundaries and other fields. A request
        // without a declared length passes here, and the file's own size is checked once the form
        // is read.
        if (!context.Request.HasFormContentType || context.Request.ContentLength > MaxIconBytes + 64 * 1024)
        {
            return Results.BadRequest("a multipart form of at most " + MaxIconBytes + " bytes");
        }
        IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        IFormFile? file = form.Files["fileUpload"];
        // NumberStyles.None refuses signs and spaces, and a missing uid fails to parse as well.
        if (!long.TryParse(form["uid"], NumberStyles.None, CultureInfo.InvariantCulture, out long uid) || file == null || file.Length > MaxIconBytes)
        {
            return Results.BadRequest("the form needs a numeric 'uid' and a 'fileUpload' file");
        }
        using var bytes = new MemoryStream();
        await file.CopyToAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        // The form carries the MD5 as Base64, not hex, and the comparison is case-sensitive.
        if (Convert.ToBase64String(MD5.HashData(bytes.ToArray())) != form["md5"].ToString())
        {
            return Results.BadRequest("'md5' does not match the file");
        }
        // Built from the parsed number, so "007" is stored as "icon_7" and the name holds only
        // characters that Icon accepts.
        string name = "icon_" + uid.ToString(CultureInfo.InvariantCulture);
        icons[name] = bytes.ToArray();
        if (iconFolder != null)
        {
            Directory.CreateDirectory(iconFolder);
            // Writing beside the target and then moving keeps a half-written icon from appearing
            // under its final name. Icon refuses the dot in ".tmp", so the temporary file cannot
            // be requested.
            string temp = Path.Combine(iconFolder, name + ".tmp");
            await File.WriteAllBytesAsync(temp, bytes.ToArray(), context.RequestAborted).ConfigureAwait(false);
            File.Move(temp, Path.Combine(iconFolder, name), overwrite: true);
        }
        return Results.Text(name, "text/plain");
    }

    private IResult Icon(string name)
    {
        // Without dots or separators in the name, the path combined below stays directly inside
        // iconFolder.
        if (name.Length is 0 or > 64 || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
        {
            return Results.NotFound();
        }
        if (icons.TryGetValue(name, out byte[]? bytes))
        {
            return Results.Bytes(bytes, "application/octet-stream");
        }
        // The folder serves icons that this instance did not receive itself, such as those of an
        // earlier run.
        string? stored = iconFolder == null ? null : Path.Combine(iconFolder, name);
        return stored != null && File.Exists(stored) ? Results.File(stored, "application/octet-stream") : Results.NotFound();
    }

    private string Analytics(string eventName)
    {
        if (analyticsLog == null || !File.Exists(analyticsLog))
        {
            return string.Empty;
        }
        try
        {
            // The sharing flags let the log's writer keep appending, or rename or delete the file,
            // during the read.
            using var stream = new FileStream(analyticsLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > 4 << 20)
            {
                // Only the last 4 MiB are read, so the first line may be cut. Cut in its first
                // field it still reads correctly, as that field is not used; cut later it has too
                // few fields and is skipped.
                stream.Seek(-(4 << 20), SeekOrigin.End);
            }
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var lines = new List<string>();
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                string[] fields = line.Split('\t');
                // An empty event name matches every line that has exactly three tab-separated
                // fields.
                if (fields.Length == 3 && (eventName.Length == 0 || fields[1] == eventName))
                {
                    lines.Add(fields[1] + ":" + fields[2]);
                }
            }
            return string.Join('\n', lines.TakeLast(MaxAnalyticsLines));
        }
        catch (IOException)
        {
            // A log that vanishes after the check above, or cannot be opened, reads as empty.
            return string.Empty;
        }
    }

    /// <summary>
    /// Text that is no whole number counts as 0; larger values keep their low 32 bits, read as
    /// signed.
    /// </summary>
    private static long Number(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? unchecked((int)v) : 0;
}
