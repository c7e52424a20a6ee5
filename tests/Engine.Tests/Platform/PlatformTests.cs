/*
 * Exercises Application's reachability probe, URL opening and data folder, the device id kept in
 * that folder, and Screen's size. These are static state, so the tests plug in their own delegates
 * and folders, and Dispose clears them before the temp folder goes. Warnings are read through
 * LogCapture, which must exist before the call that logs.
 */
namespace Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        Application.NetworkReachabilityProbe = null;
        Application.UrlOpener = null;
        Application.ResetPaths();
        Screen.Reset();
        folder.Dispose();
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_ComesFromTheProbe(NetworkReachability value)
    {
        Application.NetworkReachabilityProbe = () => value;
        Assert.Equal(value, Application.InternetReachability);
    }

    [Fact]
    public void Reachability_FailingProbe_IsNotReachable_AndLogged()
    {
        // The exception must not reach whoever reads InternetReachability; it turns into
        // NotReachable and a warning that carries its message.
        Application.NetworkReachabilityProbe = () => throw new InvalidOperationException("no adapter");
        using var log = new LogCapture();
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Contains(log.Warnings, w => w.Contains("no adapter", StringComparison.Ordinal));
    }

    [Fact]
    public void Reachability_DefaultProbe_GivesAnAnswer()
    {
        Application.NetworkReachabilityProbe = null;
        // The real answer depends on the machine running the test, so only membership of the enum
        // is checked.
        Assert.True(Enum.IsDefined(Application.InternetReachability));
    }

    [Theory]
    [InlineData("https://feedback.example/contact?k=1&", true)]
    [InlineData("http://127.0.0.1:8080/notice", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://host/file", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_HandsOnlyWebAddressesToTheBrowser(string? url, bool opened)
    {
        var seen = new List<Uri>();
        // The list takes the browser's place. An accepted address lands in it once with no
        // warning; a refused one never reaches it and costs exactly one warning.
        Application.UrlOpener = seen.Add;
        using var log = new LogCapture();

        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(opened ? 0 : 1, log.Warnings.Count);
    }

    [Fact]
    public void OpenURL_FailingOpener_IsReportedNotThrown()
    {
        // Process.Start throws this exception type when a program can't be started, so it is the
        // failure a real opener would meet.
        Application.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no such program");
        using var log = new LogCapture();
        Assert.False(Application.OpenURL("https://feedback.example/"));
        Assert.Contains(log.Warnings, w => w.Contains("no such program", StringComparison.Ordinal));
    }

    [Fact]
    public void PersistentDataPath_IsCreated_AndHasNoTrailingSeparator()
    {
        string target = Path.Combine(folder.Path, "nested", "data") + Path.DirectorySeparatorChar;
        Application.PersistentDataPath = target;
        Assert.True(Directory.Exists(target));
        Assert.Equal(Path.TrimEndingDirectorySeparator(target), Application.PersistentDataPath);
    }

    [Fact]
    public void DeviceId_IsStablePerDataFolder_AndRepairsABadFile()
    {
        Application.PersistentDataPath = folder.Path;
        string id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(folder.File(SystemInfo.DeviceIdFileName)));

        using var other = new TempFolder();
        // The id belongs to the data folder, so a switch of folder must give a new id within the
        // same run.
        Application.PersistentDataPath = other.Path;
        Assert.NotEqual(id, SystemInfo.DeviceUniqueIdentifier);

        // The bad text is written while the other folder is active, so switching back has to meet
        // it instead of the id returned earlier.
        File.WriteAllText(folder.File(SystemInfo.DeviceIdFileName), "not an id");
        Application.PersistentDataPath = folder.Path;
        using var log = new LogCapture();
        string repaired = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", repaired);
        Assert.Single(log.Warnings);
        // A second read returns the same replacement, so the repair is made once and not on each
        // read.
        Assert.Equal(repaired, SystemInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void DeviceId_UnreadableFile_IsKeptForTheNextRun()
    {
        string path = folder.File(SystemInfo.DeviceIdFileName);
        const string stored = "0123456789abcdef0123456789abcdef";
        File.WriteAllText(path, stored);
        Application.PersistentDataPath = folder.Path;
        using var log = new LogCapture();
        string id;
        // FileShare.None makes other opens fail while this stream lives, which gives a file that
        // exists but can't be read. The id handed out meanwhile only has to be well formed; the
        // stored one must survive, unlike a malformed one, which is replaced.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            id = SystemInfo.DeviceUniqueIdentifier;
        }

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(log.Warnings, w => w.Contains(path));
        Assert.Equal(stored, File.ReadAllText(path));
    }

    [Theory]
    [InlineData(800, 600, 800, 600, true)]
    [InlineData(1280, 720, 1280, 720, false)]
    [InlineData(0, -5, 1, 1, true)]
    public void Screen_SetSize_ClampsAndRaisesOnChange(int w, int h, int expectW, int expectH, bool raised)
    {
        // Reset sets the starting size. Asking for 1280 by 720 raises nothing because that is
        // already the size, while 0 by -5 is clamped to 1 by 1, which differs and so raises once.
        Screen.Reset();
        int calls = 0;
        void OnChange(int _, int __) => calls++;
        Screen.SizeChanged += OnChange;
        // SizeChanged is static, so the handler is removed even when SetSize throws; otherwise it
        // would stay subscribed during later tests.
        try
        {
            Screen.SetSize(w, h);
        }
        finally
        {
            Screen.SizeChanged -= OnChange;
        }
        Assert.Equal((expectW, expectH), (Screen.Width, Screen.Height));
        Assert.Equal(raised ? 1 : 0, calls);
    }
}
