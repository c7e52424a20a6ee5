using System.Collections;
using System.Net.Http;
using Engine;

namespace MorvaneHot.Network;

/// <summary>
/// An HTTP GET of an address into a string or into a file, awaited by a task once a frame, with an overall
/// time-out in scaled frame time (a paused game never times out). A file fetch writes to a temporary name that
/// is moved over the target only when the whole body arrived with a 2xx answer, so a failure leaves the target
/// untouched. Nothing is sent until the first wait query. Main thread, except where a member says otherwise.
/// </summary>
public sealed class WebClientTimer : FrameSteppedTransfer
{
    private const int Running = 0;
    private const int Completing = 1;
    private const int TimedOut = 2;

    /// <summary>0 while running and after a failure; 1 after success.</summary>
    public float process;

    /// <summary>Null after success; otherwise the failure's text, or "timeout".</summary>
    public string? error;

    /// <summary>The target file; null for a string fetch.</summary>
    public readonly string? filePath;

    /// <summary>Where a file fetch writes until it succeeds: the target plus ".tmp." and the local clock's ticks at construction; null for a string fetch.</summary>
    public readonly string? tempFilePath;

    /// <summary>The run, advanced once per wait query.</summary>
    public readonly IEnumerator iterator;

    /// <summary>Seconds of scaled frame time since the first wait query.</summary>
    public float timeWaiting;

    /// <summary>Told the percentage received (0 to 100) on the main thread whenever it changes; may be null.</summary>
    public readonly Callback2<int, DownLoadTask?>? listener;

    /// <summary>Passed back to <see cref="listener"/>.</summary>
    public readonly DownLoadTask? loadTask;

    private readonly string url;
    private readonly float timeout;
    private readonly CancellationTokenSource cancel = new();
    private HttpClient? client;
    private string? resultBody;
    private string? resultError;
    private int state = Running;
    private volatile int percent = -1;
    private int reportedPercent = -1;

    // Written last by the completion (after the results and the file move), read first by the main thread.
    private volatile bool finished;

    /// <summary>
    /// Prepares a fetch of <paramref name="url"/> into <paramref name="filePath"/>, or into <see cref="DownloadString"/>
    /// when <paramref name="filePath"/> is null, that fails with "timeout" after <paramref name="timeout"/> seconds of
    /// scaled frame time.
    /// </summary>
    public WebClientTimer(string url, string? filePath, float timeout, Callback2<int, DownLoadTask?>? listener = null, DownLoadTask? loadTask = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        Logger.Log("Connect " + HttpTransfers.ForLog(url));
        this.filePath = filePath;
        this.timeout = timeout;
        this.listener = listener;
        this.loadTask = loadTask;
        if (filePath != null)
        {
            tempFilePath = filePath + ".tmp." + DateTime.Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        iterator = Run();
    }

    /// <summary>
    /// Most bytes a file fetch may bring (the size the manifest states, with its tolerance); an answer that says or
    /// turns out to be larger stops with a failure before the excess reaches the disk. Set before the first wait query.
    /// </summary>
    public long MaxFileBytes { get; init; } = HttpTransfers.MaxFileBytes;

    /// <summary>The body of a string fetch; null until it succeeded.</summary>
    public string? DownloadString { get; private set; }

    /// <summary>True once the transfer completed (with or without an error) and its results were written; any thread.</summary>
    internal bool IsTransferDone => finished;

    /// <inheritdoc/>
    protected override IEnumerator Steps => iterator;

    private IEnumerator Run()
    {
        process = 0f;
        timeWaiting = 0f;
        client = HttpTransfers.CreateClient();
        Uri? uri = HttpTransfers.ParseHttpUrl(url);
        if (uri == null)
        {
            Publish(null, "Not an http or https address.");
        }
        else if (filePath != null)
        {
            _ = FetchFileAsync(client, uri, cancel.Token);
        }
        else
        {
            _ = FetchStringAsync(client, uri, cancel.Token);
        }
        while (!finished)
        {
            ReportProgress();
            timeWaiting += Time.DeltaTime;
            if (timeWaiting > timeout && Interlocked.CompareExchange(ref state, TimedOut, Running) == Running)
            {
                // From here on a late completion is ignored: it can no longer write results or move the file.
                cancel.Cancel();
                error = "timeout";
                break;
            }
            yield return null;
        }
        if (Volatile.Read(ref state) != TimedOut)
        {
            ReportProgress();
            error = resultError;
            DownloadString = resultBody;
        }
        if (string.IsNullOrEmpty(error))
        {
            error = null;
            process = 1f;
        }
        else
        {
            process = 0f;
        }
        client.Dispose();
    }

    private void ReportProgress()
    {
        int now = percent;
        if (listener == null || now < 0 || now == reportedPercent)
        {
            return;
        }
        reportedPercent = now;
        try
        {
            listener(now, loadTask);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    private async Task FetchStringAsync(HttpClient http, Uri uri, CancellationToken token)
    {
        string? body = null;
        string? failure = null;
        try
        {
            using HttpResponseMessage response = await http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                failure = HttpTransfers.StatusError(response);
            }
            else
            {
                body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            failure = HttpTransfers.Failure(ex);
        }
        if (Interlocked.CompareExchange(ref state, Completing, Running) == Running)
        {
            Publish(body, failure);
        }
    }

    private async Task FetchFileAsync(HttpClient http, Uri uri, CancellationToken token)
    {
        string? failure = null;
        string temp = tempFilePath!;
        try
        {
            using HttpResponseMessage response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                failure = HttpTransfers.StatusError(response);
            }
            else
            {
                long? length = response.Content.Headers.ContentLength;
                long limit = MaxFileBytes;
                if (length > limit)
                {
                    throw new TransferTooLargeException(length.Value + " bytes", limit);
                }
                await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    var buffer = new byte[81920];
                    long received = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        if (received + read > limit)
                        {
                            throw new TransferTooLargeException("more than " + limit + " bytes", limit);
                        }
                        await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                        received += read;
                        if (length > 0)
                        {
                            // 100 waits until the body's length checked out and the file is in place.
                            percent = (int)Math.Min(99, received * 100 / length.Value);
                        }
                    }
                    if (length.HasValue && received != length.Value)
                    {
                        failure = "The answer ended after " + received + " of " + length.Value + " bytes.";
                    }
                }
            }
        }
        catch (TransferTooLargeException ex)
        {
            failure = ex.Message;
        }
        catch (Exception ex)
        {
            // A full disk is the player's to mend, not a fault of the client: its one line says all there is.
            failure = DiskSpace.Note(ex) ? ex.Message : HttpTransfers.Failure(ex);
        }
        // Claim the result before touching the target: once the main thread has timed out, the target stays as it was.
        if (Interlocked.CompareExchange(ref state, Completing, Running) != Running)
        {
            TryDelete(temp);
            return;
        }
        if (failure == null)
        {
            try
            {
                File.Move(temp, filePath!, overwrite: true);
                percent = 100;
            }
            catch (Exception ex)
            {
                failure = HttpTransfers.Failure(ex);
            }
        }
        if (failure != null)
        {
            TryDelete(temp);
        }
        Publish(null, failure);
    }

    private void Publish(string? body, string? failure)
    {
        resultBody = body;
        resultError = failure;
        finished = true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(ex);
        }
    }

    // A hostile or broken server's answer that outgrows what the manifest allows: a handled failure of one line.
    private sealed class TransferTooLargeException(string size, long limit)
        : IOException("The answer is " + size + " where at most " + limit + " are expected; the transfer stopped.");
}
