using System.Collections;
using System.Globalization;
using System.Net.Http;
using Engine;
using MorvaneHot.Network;

/// <summary>
/// The head-icon queue on "Main": one transfer at a time, uploads before downloads, at most one queued job per user
/// and direction. Results reach the global script functions "ImageDownloaded" and "ImageUploaded". Every transfer
/// has a time-out, so a hung one cannot hold the queue. Main thread; uploads post on a worker and publish through a flag.
/// </summary>
public sealed class ImageDownloader : Behaviour
{
    /// <summary>Seconds of frame time one download may take.</summary>
    public const float DownloadTimeout = 90f;

    /// <summary>Seconds of frame time one upload may take.</summary>
    public const float UploadTimeout = 90f;

    /// <summary>Seconds the loop waits before it looks at an empty queue again.</summary>
    public const float IdlePoll = 1f;

    /// <summary>Largest icon file uploaded.</summary>
    public const long MaxUploadBytes = 8L << 20;

    /// <summary>The queued jobs in the order they run; made on first use.</summary>
    public List<SyncJob>? syncJobs;

    /// <summary>The job running now, or null (tests, diagnostics).</summary>
    public SyncJob? Running { get; private set; }

    /// <summary>
    /// Queues <paramref name="job"/>: null is ignored, a job with the same uid and direction as a queued one is dropped;
    /// an upload goes to the front, a download to the end.
    /// </summary>
    public void SyncImageWithServer(SyncJob? job)
    {
        if (job == null)
        {
            return;
        }
        syncJobs ??= new List<SyncJob>();
        if (syncJobs.Exists(j => j.uid == job.uid && j.download == job.download))
        {
            return;
        }
        if (job.download)
        {
            syncJobs.Add(job);
        }
        else
        {
            syncJobs.Insert(0, job);
        }
    }

    /// <summary>Starts the job loop for the object's life.</summary>
    protected override void Start() => StartTask(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            if (syncJobs == null || syncJobs.Count == 0)
            {
                yield return new WaitForSeconds(IdlePoll);
                continue;
            }
            SyncJob job = syncJobs[0];
            syncJobs.RemoveAt(0);
            Running = job;
            yield return job.download ? Download(job) : Upload(job);
            Running = null;
        }
    }

    private static IEnumerator Download(SyncJob job)
    {
        if (!HeadIconFiles.IsPlainName(job.serverIcon) || !HeadIconFiles.TryLocalPath(job.localFilePath, out string local))
        {
            Logger.LogWarning("download error the icon name or local path leads out of the icon folder: " + job);
            yield break;
        }
        string? baseUrl = BaseDefine.DownloadHeaderImageURL;
        if (string.IsNullOrEmpty(baseUrl))
        {
            Logger.LogWarning("download error no head-icon server is known");
            yield break;
        }
        Directory.CreateDirectory(HeadIconFiles.Folder);
        var fetch = new WebClientTimer(baseUrl + Uri.EscapeDataString(job.serverIcon), local, DownloadTimeout);
        yield return fetch;
        if (fetch.error != null)
        {
            Logger.Log("download error " + fetch.error);
            yield break;
        }
        CallScript("ImageDownloaded", job.serverIcon);
    }

    private static IEnumerator Upload(SyncJob job)
    {
        if (!HeadIconFiles.TryLocalPath(job.localFilePath, out string local))
        {
            Logger.LogWarning("upload error the local path leads out of the icon folder: " + job.localFilePath);
            yield break;
        }
        if (!File.Exists(local))
        {
            yield break;
        }
        MultipartFormDataContent form;
        try
        {
            if (new FileInfo(local).Length > MaxUploadBytes)
            {
                throw new IOException("the file is larger than " + MaxUploadBytes + " bytes");
            }
            form = BuildForm(job, File.ReadAllBytes(local));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("upload error reading '" + job.localFilePath + "': " + ex.Message);
            yield break;
        }
        Uri? target = HttpTransfers.ParseHttpUrl(BaseDefine.UploadHeaderImageURL);
        if (target == null)
        {
            form.Dispose();
            Logger.LogWarning("upload error no head-icon upload address is known");
            yield break;
        }
        var post = new FormPost(target, form);
        float waited = 0f;
        while (!post.IsDone)
        {
            waited += Time.DeltaTime;
            if (waited > UploadTimeout)
            {
                post.Cancel();
                break;
            }
            yield return null;
        }
        string error = post.IsDone ? post.Error : "timeout";
        string response = post.IsDone ? post.Response : string.Empty;
        if (string.IsNullOrEmpty(error))
        {
            Logger.Log("upload succ " + response);
        }
        else
        {
            Logger.Log("upload error " + job.localFilePath + "  error:" + error);
        }
        CallScript("ImageUploaded", job.uid, error, response);
        post.Dispose();
    }

    /// <summary>The upload form: "uid", "localPath", "md5" (Base64 MD5 of the bytes) and the file bytes as "fileUpload".</summary>
    internal static MultipartFormDataContent BuildForm(SyncJob job, byte[] bytes)
    {
        string? md5 = MorvaneHot.Utils.GetMd5AsBase64(bytes);
        Logger.Log("md5 " + md5);
        var form = new MultipartFormDataContent
        {
            { new StringContent(job.uid.ToString(CultureInfo.InvariantCulture)), "uid" },
            { new StringContent(job.localFilePath), "localPath" },
            { new StringContent(md5 ?? string.Empty), "md5" },
            { new ByteArrayContent(bytes), "fileUpload", Path.GetFileName(job.localFilePath) },
        };
        Logger.Log("byte data length " + bytes.Length);
        return form;
    }

    // The functions may be missing or fail: a head icon is never worth stopping the queue for.
    private static void CallScript(string name, params object?[] args)
    {
        if (!LuaManager.HasInstance)
        {
            return;
        }
        try
        {
            LuaManager.Instance.CallMyFuntion(name, args);
        }
        catch (Exception ex)
        {
            Logger.LogWarning("[icons] The script function '" + name + "' failed: " + ex.Message);
        }
    }

    /// <summary>One multipart POST on a worker; its results are written before the done flag.</summary>
    private sealed class FormPost : IDisposable
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly MultipartFormDataContent form;
        private volatile bool done;

        public FormPost(Uri target, MultipartFormDataContent form)
        {
            this.form = form;
            _ = RunAsync(target);
        }

        public bool IsDone => done;

        public string Error { get; private set; } = string.Empty;

        public string Response { get; private set; } = string.Empty;

        public void Cancel() => cancel.Cancel();

        public void Dispose()
        {
            cancel.Cancel();
            form.Dispose();
        }

        private async Task RunAsync(Uri target)
        {
            try
            {
                using HttpClient client = HttpTransfers.CreateClient();
                using HttpResponseMessage answer = await client.PostAsync(target, form, cancel.Token).ConfigureAwait(false);
                string body = await ReadBoundedAsync(answer, cancel.Token).ConfigureAwait(false);
                Response = body;
                Error = answer.IsSuccessStatusCode ? string.Empty : HttpTransfers.StatusError(answer);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                Error = ex is OperationCanceledException ? "timeout" : ex.Message;
            }
            done = true;
        }

        // The answer is a short text; a server sending more is cut off at 64 KiB.
        private static async Task<string> ReadBoundedAsync(HttpResponseMessage answer, CancellationToken token)
        {
            await using Stream s = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[64 * 1024];
            int total = 0;
            int read;
            while (total < buffer.Length && (read = await s.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false)) > 0)
            {
                total += read;
            }
            return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
        }
    }
}
