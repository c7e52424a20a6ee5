/*
 * Tests the device helpers that game code calls: image loading, clipboard and sharing, the image
 * picker, screenshot bounds and analytics logging. Some tests register a recording class on
 * AndroidBridge to see the exact arguments; others install DesktopAndroidLayer and check its
 * effect on the clipboard, files or log. Input files are written to the test's data folder first,
 * because LoadImageAsTexture takes paths relative to it. Refusals are expected as null or false
 * plus a log line, not as exceptions.
 */
using Client.Tests.Config;
using Engine;
using Engine.Rendering;
using MorvaneHot;
using MorvaneHot.Platform;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Platform;

public sealed class DeviceServicesTests : PlatformFixture
{
    /// <summary>
    /// Only the width decides: above 1024 both sides are scaled by 1024 / width and the height is
    /// cut to a whole number. For 1025 x 7 that is 7 * 1024 / 1025 = 6.99, so 6. A width of 1000 is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 1024, 768)]
    [InlineData(1000, 300, 1000, 300)]
    [InlineData(1025, 7, 1024, 6)]
    public void LoadImageAsTexture_ScalesWideImagesTo1024(int w, int h, int width, int height)
    {
        File.WriteAllBytes(DataFile("pic.png"), new Texture2D(w, h).EncodeToPNG());

        Texture2D? texture = PlatformUtilies.LoadImageAsTexture("pic.png");

        Assert.Equal((width, height), (texture!.Width, texture.Height));
    }

    [Fact]
    public void LoadImageAsTexture_RefusesMissingEmptyOutsideAndHugeImages_BeforeDecoding()
    {
        File.WriteAllBytes(DataFile("empty.png"), Array.Empty<byte>());
        // A real, decodable image outside the data folder: only its location can be the reason for
        // refusing it. The unique name keeps parallel runs apart.
        string outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(outside, new Texture2D(4, 4).EncodeToPNG());
        // A valid PNG header declaring 8000 x 8000 pixels, with no pixel data behind it.
        File.WriteAllBytes(DataFile("huge.png"), PngHeader(8000, 8000));
        try
        {
            foreach (string path in new[] { "missing.png", "empty.png", outside, "../x.png", "huge.png" })
            {
                Assert.Null(PlatformUtilies.LoadImageAsTexture(path));
            }
            // Refusing a bad image is an expected outcome, so it may be logged, but not at error
            // or exception level.
            Assert.DoesNotContain(Log, e => e.Type is LogType.Error or LogType.Exception);
            // Shows that the size limit was what stopped an image. Decoded at four bytes a pixel,
            // 8000 x 8000 would need 256 MB.
            Assert.Contains(Log, e => e.Message.StartsWith("load image exception not an image of at most", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    // Damaged 8 x 6 PNGs from the fuzz harness on which the decoder alone allocated over a gigabyte: a chunk length
    // past the file's end, and a pixel stream that grows far past what the header needs.
    [Theory]
    [InlineData("89504e470d0a1a0a0000000d4948445200000008000000060806000000fe05dffb2500000b49444154785e631816000000f10001a38edf60a000000049454e44ae426082")]
    [InlineData("89504e470d0a1a0a0000000d4948445200000008000000060806000000fe05dffb3100250b49444154785a631816000000c60001a38edf609400000049454e44ae426082")]
    public void DamagedPng_IsRefused_WithinBoundedMemory(string hex)
    {
        File.WriteAllBytes(DataFile("bad.png"), Convert.FromHexString(hex));
        // This counter covers one thread and only grows, so the difference is everything allocated
        // during the load, even if it was collected meanwhile. It relies on decoding happening on
        // the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(PlatformUtilies.LoadImageAsTexture("bad.png"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "the damaged image allocated more than 64 MiB");
    }

    [Fact]
    public void Clipboard_GetsUtf16BigEndianBytes_AndEmptyTextsMakeNoCall()
    {
        var calls = new List<object?[]>();
        // Recording versions of the two methods: each call's argument array is kept, so the test
        // sees exactly what crossed the bridge.
        AndroidBridge.Register(new AndroidClass(AndroidClassNames.Utility)
            .Static("setClipboardContent", 1, args => calls.Add(args))
            .Static("shareContent", 2, args => calls.Add(args)));

        PlatformUtilies.setClipboardContent("");
        PlatformUtilies.setClipboardContent("ab");
        PlatformUtilies.shareContent("", "hi");

        // The first recorded call already holds "ab", which proves that the empty text before it
        // made no call.
        Assert.Equal(new byte[] { 0x00, 0x61, 0x00, 0x62 }, calls[0][0]);
        // When only one of the two shared texts is empty the call is still made, with null in the
        // empty one's place.
        Assert.Null(calls[1][0]);
        Assert.Equal(new byte[] { 0x00, 0x68, 0x00, 0x69 }, calls[1][1]);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void DesktopClipboard_HoldsTheText_AndBridgeErrorsAreSwallowed()
    {
        DesktopAndroidLayer.Install(new ClientSettings());
        PlatformUtilies.setClipboardContent("Morvane ü");
        Assert.Equal("Morvane ü", Clipboard.Text);

        // Reset removes the registered classes, so the next call fails inside the bridge. The
        // helper must log that and return normally.
        AndroidBridge.Reset();
        PlatformUtilies.setClipboardContent("x");
        Assert.Contains(Log, e => e.Message.StartsWith("[device] setClipboardContent failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Picker_AnswersWithACopyOfTheDroppedFile_OrOfTheTestImage()
    {
        var receiver = new GameObject("picker").AddComponent<PathReceiver>();
        string dropped = DataFile("dropped.png");
        File.WriteAllBytes(dropped, new Texture2D(2, 2).EncodeToPNG());
        DesktopAndroidLayer.Install(new ClientSettings());

        PlatformUtilies.LaunchImageChooser("picker", "OnReceiveImagePath");
        Host.RunFrames(2);
        // Without a test image the picker waits: no answer may come until a file is dropped.
        Assert.Empty(receiver.Paths);
        FileDrop.Raise(new[] { dropped });
        Host.RunFrames(2);

        // Installing again with TestImage set switches the picker to answering at once, with no
        // drop needed.
        DesktopAndroidLayer.Install(new ClientSettings { TestImage = dropped });
        PlatformUtilies.LaunchImageChooser("picker", "OnReceiveImagePath");
        Host.RunFrames(2);

        Assert.Equal(2, receiver.Paths.Count);
        Assert.All(receiver.Paths, p =>
        {
            // The path handed back must lie in the icon folder, which the dropped file's own path
            // does not; equal bytes then show that it is a copy.
            Assert.True(HeadIconFiles.TryLocalPath(p, out _), p);
            Assert.Equal(File.ReadAllBytes(dropped), File.ReadAllBytes(p));
        });
    }

    /// <summary>
    /// The screen is 640 x 480 and the texture 64 x 32. 576 + 64 = 640 just fits and 577 + 64 = 641
    /// does not; likewise 448 + 32 = 480 against 449. An empty width is refused. With int.MaxValue,
    /// x + w would wrap to a negative number in int arithmetic and seem to fit, so the check has to
    /// hold up against overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 32, true)]
    [InlineData(576, 448, 64, 32, true)]
    [InlineData(577, 0, 64, 32, false)]
    [InlineData(0, 449, 64, 32, false)]
    [InlineData(-1, 0, 64, 32, false)]
    [InlineData(0, 0, 65, 32, false)]
    [InlineData(0, 0, 0, 32, false)]
    [InlineData(int.MaxValue, 0, 64, 32, false)]
    public void ScreenshotRectangle_MustLieInsideScreenAndTexture(int x, int y, int w, int h, bool fits) =>
        Assert.Equal(fits, ScreenShot.Fits(new Texture2D(64, 32), x, y, w, h, 640, 480));

    [Fact]
    public void AnalyticsEvents_GoToTheLocalLog_OneLineEach_WithoutTheOrderId()
    {
        DesktopAndroidLayer.Install(new ClientSettings());
        Tracker.PostAppsFlyerData("open", "settings");
        Tracker.PostAppsFlyerData2("open", "key", "settings");
        Tracker.PostAppsFlyerData3("UrlCheckOut", "url,http://h/,ping,0");
        Tracker.SetTeagentPurchase("gems", "Gems", "ORDER-9", 1, "cn", "CNY", true, 6);

        string[] lines = File.ReadAllLines(DesktopAnalytics.FilePath);
        // The time stamp differs on each run, so everything up to the first tab is cut before
        // comparing. The order id appears as ***, and the extra "key" argument of
        // PostAppsFlyerData2 is not written.
        Assert.Equal(new[] { "open\tsettings", "open\tsettings", "UrlCheckOut\turl,http://h/,ping,0", "TeagentPurchase\tgems,Gems,***,1,cn,CNY,True,6" },
            lines.Select(l => l[(l.IndexOf('\t') + 1)..]));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z\t", lines[0]);
        Assert.Equal(2, Log.Count(e => e.Message == "AppFlyer open:settings"));
        // Tabs separate the fields and line ends separate the events, so either one inside a value
        // becomes a space.
        Assert.Equal("2027-01-04T19:00:00.000Z\ta b\tc d", DesktopAnalytics.Line(new DateTime(2027, 1, 4, 19, 0, 0, DateTimeKind.Utc), "a\tb", "c\nd"));
    }

    /// <summary>
    /// Builds the signature and IHDR chunk of a PNG by hand: length 13, the type, big-endian width
    /// and height, then bit depth 8 and colour type 6 (RGBA). 8000 is written as 00 00 1F 40. The
    /// last four bytes fill the place of the chunk's checksum.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        png.AddRange(ihdr);
        png.AddRange(new byte[4]);
        return png.ToArray();
    }

    private sealed class PathReceiver : Behaviour
    {
        public List<string> Paths { get; } = new();

        public void OnReceiveImagePath(string path) => Paths.Add(path);
    }
}
