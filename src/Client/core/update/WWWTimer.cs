using System.Collections;
using System.Net.Http;
using Engine;

namespace MorvaneHot.Network;

/// <summary>
/// An HTTP GET of an address into bytes, awaited by a task once a frame. Its time-out counts only frame time
/// without progress, so a slow transfer that keeps moving never times out. Main thread.
/// </summary>
public sealed class WWWTimer : FrameSteppedTransfer
{
    /// <summary>The last progress seen (0..1) while running; 1 after success and 0 after a failure.</summary>
    public float process;

    /// <summary>The body; null until the fetch succeeded.</summary>
    public byte[]? bytes;

    /// <summary>Null after success; otherwise the failure's text, or "timeout".</summary>
    public string? error;

    /// <summary>The run, advanced once per wait query.</summary>
    public readonly IEnumerator iterator;

    /// <summary>Seconds of frame time since the last progress.</summary>
    public float timeWaiting;

    private readonly string url;
    private readonly float timeout;
    private readonly CancellationTokenSource cancel = new();
    private byte[]? resultBytes;
    private string? resultError;
    private long received;
    private long length = -1;
    private long seenReceived;

    // Written last by the transfer, read first by the main thread.
    private volatile bool done;

    /// <summary>Prepares a fetch of <paramref name="url"/> that fails with "timeout" after <paramref name="timeout"/> seconds of frame time without progress.</summary>
    public WWWTimer(string url, float timeout)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        Logger.Log("Connect " + HttpTransfers.ForLog(url));
        this.timeout = timeout;
        iterator = Run();
    }

    /// <inheritdoc/>
    protected override IEnumerator Steps => iterator;

    /// <summary>True once the transfer ended and its results were written; any thread.</summary>
    internal bool IsTransferDone => done;

    /// <summary>Body bytes received so far; any thread.</summary>
    internal long BytesReceived => Interlocked.Read(ref received);

    private IEnumerator Run()
    {
        process = 0f;
        timeWaiting = 0f;
        using HttpClient client = HttpTransfers.CreateClient();
        Uri? uri = HttpTransfers.ParseHttpUrl(url);
        if (uri == null)
        {
            resultError = "Not an http or https address.";
            done = true;
        }
        else
        {
            _ = FetchAsync(client, uri, cancel.Token);
        }
        while (!done)
        {
            long now = Interlocked.Read(ref received);
            if (now != seenReceived)
            {
                seenReceived = now;
                timeWaiting = 0f;
                long total = Interlocked.Read(ref length);
                process = total > 0 ? Math.Min(1f, (float)now / total) : 0f;
            }
            else
            {
                timeWaiting += Time.DeltaTime;
                if (timeWaiting > timeout)
                {
                    cancel.Cancel();
                    error = "timeout";
                    break;
                }
            }
            yield return null;
        }
        if (error == null)
        {
            error = resultError;
        }
        if (string.IsNullOrEmpty(error))
        {
            bytes = resultBytes;
            error = null;
            process = 1f;
        }
        else
        {
            process = 0f;
        }
    }

    private async Task FetchAsync(HttpClient http, Uri uri, CancellationToken token)
    {
        try
        {
            using HttpResponseMessage response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                resultError = HttpTransfers.StatusError(response);
                return;
            }
            long? total = response.Content.Headers.ContentLength;
            if (total > HttpTransfers.MaxBodyBytes)
            {
                resultError = "The answer is larger than " + HttpTransfers.MaxBodyBytes + " bytes.";
                return;
            }
            Interlocked.Exchange(ref length, total ?? -1);
            await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var memory = new MemoryStream(total.HasValue ? (int)total.Value : 4096);
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (memory.Length + read > HttpTransfers.MaxBodyBytes)
                {
                    resultError = "The answer is larger than " + HttpTransfers.MaxBodyBytes + " bytes.";
                    return;
                }
                memory.Write(buffer, 0, read);
                Interlocked.Add(ref received, read);
            }
            resultBytes = memory.ToArray();
        }
        catch (Exception ex)
        {
            resultError = HttpTransfers.Failure(ex);
        }
        finally
        {
            // After a time-out the main thread no longer reads the results, so a late finish changes nothing.
            done = true;
        }
    }
}
