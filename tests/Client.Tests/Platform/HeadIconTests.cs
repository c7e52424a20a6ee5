/*
 * Tests the head icon path from end to end: the job queue in ImageDownloader, the file name rules
 * in HeadIconFiles, the upload form, and transfers over local HTTP. ImageSyncTask calls queue
 * jobs, an ImageDownloader on the main object works through them as Host runs frames, and results
 * come back as calls to global Lua functions whose trace lines the tests compare. The script with
 * those functions must be loaded, and the BaseDefine addresses set, before a job is queued.
 */
using System.Net.Http;
using System.Security.Cryptography;
using Client.Tests.Program;
using Engine;
using MorvaneHot;
using StandIns;

namespace Client.Tests.Platform;

public sealed class HeadIconTests : PlatformLuaFixture
{
    /// <summary>
    /// The brackets around err make an empty error visible: success reads [] and a timeout
    /// [timeout].
    /// </summary>
    private const string Callbacks = """
        function ImageUploaded(uid, err, response) trace('uploaded ' .. tostring(uid) .. ' [' .. tostring(err) .. '] ' .. tostring(response)) end
        function ImageDownloaded(name) trace('downloaded ' .. name) end
        return {}
        """;

    [Fact]
    public void Queue_PutsUploadsFirst_AndKeepsOneJobPerUserAndDirection()
    {
        var queue = new GameObject("q").AddComponent<ImageDownloader>();
        // No frame is run, so the queue is inspected before any job starts. The second download
        // for user 1 and the second upload for user 3 are dropped, keeping "a" and "e", and null
        // is ignored.
        foreach (SyncJob? job in new[]
        {
            Job(1, true, "a"), Job(2, true, "b"), Job(1, true, "c"), Job(1, false, "d"), Job(3, false, "e"), Job(3, false, "f"), null,
        })
        {
            queue.SyncImageWithServer(job);
        }

        // Uploads go in at the front, so the later one for user 3 stands before that for user 1;
        // downloads keep their order at the back.
        Assert.Equal(new[] { "Upload:3::e", "Upload:1::d", "Download:1:a:a", "Download:2:b:b" }, queue.syncJobs!.Select(j => j.ToString()));
    }

    [Theory]
    [InlineData("icon_1", true)]
    [InlineData("picked-1.png", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("../../etc/passwd", false)]
    [InlineData(".hidden", false)]
    [InlineData("x..y", false)]
    public void IconNamesAndLocalPaths_StayInTheIconFolder(string name, bool taken)
    {
        Assert.Equal(taken, HeadIconFiles.IsPlainName(name));
        Assert.Equal(taken, HeadIconFiles.TryLocalPath(name, out string full));
        if (taken)
        {
            Assert.Equal(Path.Combine(HeadIconFiles.Folder, name), full);
            // A full path is accepted as well as a bare name, provided that it points into the
            // icon folder.
            Assert.True(HeadIconFiles.TryLocalPath(full, out _));
        }
        // A harmless last part is not enough: the same kind of name under another folder is
        // refused.
        Assert.False(HeadIconFiles.TryLocalPath(Path.Combine(DataFolder, "elsewhere", "icon_1"), out _));
    }

    [Fact]
    public void UploadForm_HasUidPathMd5AndTheFile()
    {
        byte[] bytes = { 1, 2, 3, 250 };
        using MultipartFormDataContent form = ImageDownloader.BuildForm(Job(42, false, "picked-1.png")!, bytes);

        var parts = new Dictionary<string, byte[]>();
        foreach (HttpContent part in form)
        {
            using var bytesOfPart = new MemoryStream();
            part.ReadAsStream().CopyTo(bytesOfPart);
            // The name in the header may be wrapped in quotes, which are trimmed so that the keys
            // compare cleanly.
            parts[part.Headers.ContentDisposition!.Name!.Trim('"')] = bytesOfPart.ToArray();
        }
        // This also fixes the order of the fields, since the dictionary lists its keys as they
        // were added.
        Assert.Equal(new[] { "uid", "localPath", "md5", "fileUpload" }, parts.Keys);
        Assert.Equal("42", System.Text.Encoding.UTF8.GetString(parts["uid"]));
        Assert.Equal("picked-1.png", System.Text.Encoding.UTF8.GetString(parts["localPath"]));
        // The md5 field is the Base64 text of the 16 hash bytes, not the usual hex.
        Assert.Equal(Convert.ToBase64String(MD5.HashData(bytes)), System.Text.Encoding.UTF8.GetString(parts["md5"]));
        Assert.Equal(bytes, parts["fileUpload"]);
    }

    [Fact]
    public void Upload_ThenDownloadOnAnotherStart_ThroughTheStandIn()
    {
        Ready(("Test/Icons.lua", Callbacks));
        // Loading the script defines the two global callbacks. Only the returned table is
        // released; the functions stay.
        LuaManager.Instance.Fetch("Test/Icons")!.Dispose();
        // Both server runs share this folder, so the second can serve only what the first one
        // saved to disk.
        string store = Path.Combine(DataFolder, "server-icons");
        byte[] picture = new Engine.Rendering.Texture2D(3, 3).EncodeToPNG();
        Directory.CreateDirectory(HeadIconFiles.Folder);
        File.WriteAllBytes(Path.Combine(HeadIconFiles.Folder, "picked-1.png"), picture);
        var main = new GameObject(GameStart.MainGOName).AddComponent<ImageDownloader>();

        // The scene belongs to this thread: the stand-ins start and stop off it, and the test stays here.
        using (StandInRun first = new(new StandInOptions { IconFolder = store }))
        {
            Point(first);
            ImageSyncTask.UploadImage(10001, Path.Combine(HeadIconFiles.Folder, "picked-1.png"));
            Assert.True(RunUntil(() => Trace.Count == 1), string.Join("\n", Log));
        }
        Assert.Equal("uploaded 10001 [] icon_10001", Trace[0]);

        using (StandInRun second = new(new StandInOptions { IconFolder = store }))
        {
            Point(second);
            // Uses the icon name that the upload returned, but a new local name, so the file
            // checked below cannot be the one picked at the start.
            ImageSyncTask.DownloadImage(10001, "icon_10001", "downloaded_icon");
            Assert.True(RunUntil(() => Trace.Count == 2), string.Join("\n", Log));
        }
        Assert.Equal("downloaded icon_10001", Trace[1]);
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(HeadIconFiles.Folder, "downloaded_icon")));
        Assert.Null(main.Running);
    }

    [Fact]
    public void HungUpload_TimesOut_AndTheQueueGoesOn_AndBadJobsTouchNothing()
    {
        Ready(("Test/Icons.lua", Callbacks));
        LuaManager.Instance.Fetch("Test/Icons")!.Dispose();
        Directory.CreateDirectory(HeadIconFiles.Folder);
        File.WriteAllBytes(Path.Combine(HeadIconFiles.Folder, "icon.png"), new byte[] { 1 });
        // Accepts a request but never answers it, so only the client's own timeout can end the
        // upload.
        using var silent = new OneAnswerServer(null);
        BaseDefine.UploadHeaderImageURL = silent.Url;
        BaseDefine.DownloadHeaderImageURL = silent.Url + "/";
        var main = new GameObject(GameStart.MainGOName).AddComponent<ImageDownloader>();

        // Three jobs that must be turned down: a missing local file, a server icon name with a
        // path in it, and a target outside the icon folder. None may reach the server or call Lua.
        ImageSyncTask.UploadImage(5, "missing.png");
        ImageSyncTask.DownloadImage(6, "../../secret", "x");
        ImageSyncTask.DownloadImage(7, "icon", "/etc/passwd");
        Host.RunFrames(300);
        Assert.Empty(Trace);
        Assert.Equal(0, silent.Requests);

        ImageSyncTask.UploadImage(8, "icon.png");
        Host.RunFrames(10);
        Assert.Equal(8, main.Running!.uid);
        // The timeout is converted at 60 frames a second, with 120 frames to spare. A timeout of
        // 10 would give 720 frames.
        Host.RunFrames((int)(ImageDownloader.UploadTimeout * 60) + 120);

        Assert.Equal(new[] { "uploaded 8 [timeout] " }, Trace);
        // The timed-out job has to be cleared, or it would block the jobs behind it.
        Assert.Null(main.Running);
    }

    /// <summary>
    /// Keeps only the scheme, host and port of the run's server list address and builds both icon
    /// addresses from them. It must be called again for each run, as the addresses are static.
    /// </summary>
    private static void Point(StandInRun run)
    {
        var baseUrl = new Uri(run.Services.ServerListUrl, "/");
        BaseDefine.UploadHeaderImageURL = new Uri(baseUrl, "icon/upload").ToString();
        BaseDefine.DownloadHeaderImageURL = new Uri(baseUrl, "icon/").ToString();
    }

    /// <summary>
    /// Steps frames on the test's own thread until the condition holds or 20 seconds pass. The
    /// short sleep leaves time for network work on other threads, and the final call reports the
    /// state at the end.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// A download needs the server's icon name; for an upload that field stays empty, which is why
    /// upload jobs print as "Upload:3::e".
    /// </summary>
    private static SyncJob? Job(long uid, bool download, string name) =>
        new() { uid = uid, download = download, serverIcon = download ? name : string.Empty, localFilePath = name };
}
