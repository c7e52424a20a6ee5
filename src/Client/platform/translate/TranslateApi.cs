using System.Globalization;
using System.Net.Http;
using System.Text;
using Engine;
using Engine.Lua;
using MorvaneHot.Network;

/// <summary>
/// The request token of the web translation service, which the scripts put into their own translation requests.
/// The token mixes the text's UTF-8 bytes with a seed that the service publishes in its page: given by a script,
/// read once per process from the page, or a built-in default. Main thread.
/// </summary>
public static class TranslateApi
{
    /// <summary>The seed used when no script gave one and the page gave none (a deployment value of the service's form).</summary>
    public const string DefaultTKK = "512094.3174028865";

    /// <summary>How long the one page fetch may block the main thread.</summary>
    public static readonly TimeSpan PageTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Largest page read.</summary>
    public const int MaxPageBytes = 2 << 20;

    /// <summary>The seed in use; empty until one is known.</summary>
    public static string TKK = string.Empty;

    /// <summary>The page has been fetched, or tried, in this process.</summary>
    public static bool callHttp;

    static TranslateApi()
    {
        ResetRegistry.Register("TranslateApi", () =>
        {
            TKK = string.Empty;
            callHttp = false;
        });
    }

    /// <summary>
    /// The token for <paramref name="a"/>: <paramref name="tkk"/> becomes the seed when given; else a seed known
    /// already; else the page at <paramref name="url"/> is read once for one; else the default. A page without a seed, or a seed without ".",
    /// fails the call with an error for the script.
    /// </summary>
    [LuaExport]
    public static string TK(string a, string tkk, string url)
    {
        if (!string.IsNullOrEmpty(tkk))
        {
            TKK = tkk;
        }
        else if (!callHttp && string.IsNullOrEmpty(TKK))
        {
            genTTK(url);
        }
        Logger.LogYellow("TKK" + TKK);
        if (string.IsNullOrEmpty(TKK))
        {
            TKK = DefaultTKK;
        }
        int dot = TKK.IndexOf('.');
        if (dot < 0)
        {
            throw new LuaException("the translation seed '" + TKK + "' has no '.'");
        }
        long h = Number(TKK[..dot]);
        long k = Number(TKK[(dot + 1)..]);
        long x = h;
        foreach (byte c in Encoding.UTF8.GetBytes(a ?? string.Empty))
        {
            x += c;
            x = long.Parse(b(x, "+-a^+6"), CultureInfo.InvariantCulture);
        }
        x = long.Parse(b(x, "+-3^+b+-f"), CultureInfo.InvariantCulture);
        x ^= k;
        if (x < 0)
        {
            x = (x & 0x7FFFFFFF) + 0x80000000L;
        }
        long r = x % 1000000;
        return r.ToString(CultureInfo.InvariantCulture) + "." + (r ^ h).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The character at <paramref name="index"/> of the object's text form.</summary>
    public static char charAt(object obj, int index) => (Convert.ToString(obj, CultureInfo.InvariantCulture) ?? string.Empty)[index];

    /// <summary>The code of the character at <paramref name="index"/> of the object's text form.</summary>
    public static int charCodeAt(object obj, int index) => charAt(obj, index);

    /// <summary>The object's text as a decimal 64-bit integer cut to its low 32 bits (signed); 0 when it is no number.</summary>
    public static int Number(object? obj) =>
        long.TryParse(Convert.ToString(obj, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? unchecked((int)v) : 0;

    /// <summary>
    /// The mixing step: for each group of three characters of <paramref name="ops"/>, shift by the third (a digit, or a
    /// letter from "a" = 10), right when the second is "+", else left; add (within 32 bits) when the first is "+", else
    /// exclusive-or. The low 32 bits of the result, signed, as decimal text.
    /// </summary>
    public static string b(long a, string ops)
    {
        for (int i = 0; i < ops.Length - 2; i += 3)
        {
            char c2 = ops[i + 2];
            int n = c2 >= 'a' ? c2 - 87 : (char.IsAsciiDigit(c2) ? c2 - '0' : 0);
            n &= 63;
            long s = ops[i + 1] == '+' ? a >> n : a << n;
            a = ops[i] == '+' ? (a + s) & 0xFFFFFFFFL : a ^ s;
        }
        return unchecked((int)a).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the seed from the service's page, once per process whatever the outcome: the text from 5 characters after
    /// the first "tkk:" to 2 characters before the next "experiment_ids". A page without both fails with an error for
    /// the script and leaves the seed as it was.
    /// </summary>
    public static void genTTK(string url)
    {
        callHttp = true;
        Logger.LogYellow("getTTK");
        string page = HttpGet(url);
        if (!TrySeedOfPage(page, out string seed))
        {
            throw new LuaException("the translation page has no seed ('tkk:' then 'experiment_ids')");
        }
        TKK = seed;
    }

    /// <summary>The page's text by a blocking GET with a short time-out; the empty text on any failure.</summary>
    public static string HttpGet(string url)
    {
        Uri? uri = HttpTransfers.ParseHttpUrl(url);
        if (uri == null)
        {
            return string.Empty;
        }
        try
        {
            using HttpClient client = HttpTransfers.CreateClient();
            client.Timeout = PageTimeout;
            using var cancel = new CancellationTokenSource(PageTimeout);
            using HttpResponseMessage answer = client.Send(new HttpRequestMessage(HttpMethod.Get, uri), HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            if (!answer.IsSuccessStatusCode)
            {
                return string.Empty;
            }
            using Stream body = answer.Content.ReadAsStream(cancel.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = body.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > MaxPageBytes)
                {
                    return string.Empty;
                }
                buffer.Write(chunk, 0, read);
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return string.Empty;
        }
    }

    /// <summary>The seed of a page text, or false when the page lacks "tkk:" or a later "experiment_ids".</summary>
    internal static bool TrySeedOfPage(string? page, out string seed)
    {
        seed = string.Empty;
        if (string.IsNullOrEmpty(page))
        {
            return false;
        }
        int tkk = page.IndexOf("tkk:", StringComparison.Ordinal);
        if (tkk < 0)
        {
            return false;
        }
        int start = tkk + 5;
        int end = start <= page.Length ? page.IndexOf("experiment_ids", start, StringComparison.Ordinal) - 2 : -1;
        if (end < start)
        {
            return false;
        }
        seed = page[start..end];
        return true;
    }
}
