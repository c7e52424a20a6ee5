using System.Net.Http;
using System.Text;
using Engine;
using Engine.Lua;
using MorvaneHot;
using MorvaneHot.Network;

/// <summary>
/// A blocking HTTP GET that scripts start on a worker-pool thread and wait for once a frame; the text (or the
/// failure) is read after the wait. Only http and https addresses make a request. The worker writes the results
/// first and the finished flag last; scripts and the main thread read them only after the wait.
/// </summary>
public sealed class MyHttpWebResponse : AwaitableStep
{
    // Like the platform's web request: a request that hangs is given up after this long.
    private static readonly TimeSpan requestTimeLimit = TimeSpan.FromSeconds(100);

    private readonly HttpRequestMessage? request;
    private volatile bool finished;
    private bool success;
    private string? result;
    private int started;

    /// <summary>Creates the GET request for <paramref name="url"/>; <see cref="Request"/> is null when the address is not http or https.</summary>
    [LuaExport]
    public MyHttpWebResponse(string url)
    {
        Uri? uri = HttpTransfers.ParseHttpUrl(url);
        if (uri != null)
        {
            request = new HttpRequestMessage(HttpMethod.Get, uri);
        }
    }

    /// <summary>The request, to adjust (headers) before <see cref="Start"/>; null for an address that is not http or https.</summary>
    [LuaExport]
    public HttpRequestMessage? Request => request;

    /// <summary>True once the request answered with a 2xx status and its body was read; valid after the wait.</summary>
    [LuaExport]
    public bool Success => finished && success;

    /// <summary>After the wait: the body as UTF-8 text on success, otherwise the failure's text. Null before.</summary>
    [LuaExport]
    public string? Result => finished ? result : null;

    /// <summary>True until the worker has finished.</summary>
    [LuaExport]
    public bool keepWaiting => !finished;

    /// <inheritdoc/>
    public override bool KeepWaiting => !finished;

    /// <summary>Queues the request on the worker pool; a second call does nothing.</summary>
    [LuaExport]
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            ThreadPool.QueueUserWorkItem(Run);
        }
    }

    /// <summary>The worker body: sends the request, reads the answer, then sets the finished flag. Worker thread.</summary>
    public void Run(object? state)
    {
        HttpResponseMessage? response = null;
        StreamReader? reader = null;
        try
        {
            if (request == null)
            {
                throw new InvalidOperationException("Not an http or https address.");
            }
            // A script may have changed the address after construction: still only http or https.
            if (!HttpTransfers.IsHttp(request.RequestUri))
            {
                throw new InvalidOperationException("Not an http or https address.");
            }
            using HttpClient client = HttpTransfers.CreateClient();
            client.Timeout = requestTimeLimit;
            response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException(HttpTransfers.StatusError(response), null, response.StatusCode);
            }
            reader = new StreamReader(new BoundedStream(response.Content.ReadAsStream(), HttpTransfers.MaxBodyBytes, "The answer"), Encoding.UTF8);
            result = reader.ReadToEnd();
            success = true;
        }
        catch (Exception ex)
        {
            success = false;
            result = ex.ToString();
        }
        finally
        {
            try
            {
                reader?.Dispose();
                response?.Dispose();
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
            }
            finished = true;
        }
    }
}
