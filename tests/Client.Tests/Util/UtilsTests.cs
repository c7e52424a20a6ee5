/*
 * Covers the general helpers in Utils: version comparison, MD5 digests, file copying and saving,
 * argument fetching, swapping, clearing the stored manifest and quitting. File tests work in the
 * data folder of the base fixture, and its captured log shows which failures are reported there.
 * The tests also fix how each helper fails, since some return a code or null and others throw.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Tests.Config;
using Engine;
using MorvaneHot;

namespace Client.Tests.Util;

public sealed class UtilsTests : PlatformFixture
{
    /// <summary>
    /// Segments compare as numbers, so 1.10 is above 1.9. Only the segments both sides have are
    /// compared: 1.5 and 1.5.2 each pass as larger or equal to the other. Text that is no version
    /// gives false and an error entry.
    /// </summary>
    [Theory]
    [InlineData("1.5.9", "1.5.2", true, false)]
    [InlineData("1.5", "1.5.2", true, false)]
    [InlineData("1.5.2", "1.5", true, false)]
    [InlineData("1.10", "1.9", true, false)]
    [InlineData("1.9", "1.10", false, false)]
    [InlineData("2", "2", true, false)]
    [InlineData("1.x", "1.0", false, true)]
    [InlineData("1.0", "", false, true)]
    public void IsLargerOrEqual(string a, string b, bool expected, bool logsError)
    {
        Assert.Equal(expected, Utils.IsLargerOrEqual(a, b));
        Assert.Equal(logsError, Log.Any(e => e.Type == LogType.Error));
    }

    /// <summary>
    /// One bad or empty segment spoils the whole text and gives null, while a leading zero is
    /// accepted, so "05" reads as 5. IsVersion must agree with whether segments were returned.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("2", new[] { 2 })]
    [InlineData("1.05.10", new[] { 1, 5, 10 })]
    [InlineData("1..2", null)]
    [InlineData("1.a", null)]
    public void GetVersionSegments(string? text, int[]? segments)
    {
        Assert.Equal(segments, Utils.GetVersionSegments(text));
        Assert.Equal(segments != null, Utils.IsVersion(text));
    }

    [Fact]
    public void Md5_HexOfFile_Base64OfBytes_NullOnError()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("abc");
        File.WriteAllBytes(DataFile("f"), bytes);
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.GetMd5(DataFile("f")));
        // This is the same digest as the hex above in another notation: the bytes 90 01 50 become
        // "kAFQ".
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", Utils.GetMd5AsBase64(bytes));
        Assert.Null(Utils.GetMd5(DataFile("missing")));
        Assert.Null(Utils.GetMd5AsBase64(null));
        Assert.Equal(MD5.HashData(bytes), Convert.FromBase64String(Utils.GetMd5AsBase64(bytes)!));
    }

    [Fact]
    public void CopyFile_ReplacesTarget_MissingSourceGivesMinus12AndKeepsTarget()
    {
        File.WriteAllText(DataFile("a"), "new");
        File.WriteAllText(DataFile("b"), "old");
        Assert.Equal(1, Utils.CopyFile(DataFile("a"), DataFile("b")));
        Assert.Equal("new", File.ReadAllText(DataFile("b")));
        // A missing source gives a code instead of an exception, and the exception's text appears
        // as an ordinary log entry, not as an error.
        Assert.Equal(-12, Utils.CopyFile(DataFile("missing"), DataFile("b")));
        Assert.Equal("new", File.ReadAllText(DataFile("b")));
        Assert.Contains(Log, e => e.Type == LogType.Log && e.Message.Contains("FileNotFoundException", StringComparison.Ordinal));
        // Neither the successful copy nor the failed one may leave a temporary file behind.
        Assert.Empty(Directory.GetFiles(DataFolder, "*.tmp"));
    }

    [Fact]
    public void SaveByteArray_WritesWhole_NullDoesNothing_SameComparesBytes()
    {
        Utils.SaveByteArray(null, DataFile("x"));
        Assert.False(File.Exists(DataFile("x")));
        Utils.SaveByteArray(new byte[] { 1, 2, 3 }, DataFile("x"));
        // The second array is shorter on purpose: bytes 2 and 3 would remain if the old content
        // were merely overwritten from the start.
        Utils.SaveByteArray(new byte[] { 9 }, DataFile("x"));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(DataFile("x")));
        // Unlike CopyFile, saving lets the exception reach the caller, and the missing directory
        // is not created.
        Assert.Throws<DirectoryNotFoundException>(() => Utils.SaveByteArray(new byte[] { 1 }, DataFile("no/such/x")));
        Assert.True(Utils.IsSame(new byte[] { 1, 2 }, new byte[] { 1, 2 }));
        Assert.False(Utils.IsSame(new byte[] { 1, 2 }, new byte[] { 1 }));
        Assert.False(Utils.IsSame(new byte[] { 1, 2 }, new byte[] { 1, 3 }));
    }

    [Fact]
    public void Fetch_DefaultsNullsAndTypeErrors()
    {
        // The default stands in only for a null array or an index past the end. A stored null
        // comes back as null, and a value of another type throws instead of falling back.
        object?[] args = { "a", null, 3 };
        Assert.Equal("a", Utils.Fetch(args, 0, "d"));
        Assert.Null(Utils.Fetch<string?>(args, 1, "d"));
        Assert.Equal("d", Utils.Fetch(args, 5, "d"));
        Assert.Equal("d", Utils.Fetch(null, 0, "d"));
        Assert.Throws<InvalidCastException>(() => Utils.Fetch(args, 2, "d"));
    }

    [Fact]
    public void Swap_AndClearLocalManifest()
    {
        int a = 1, b = 2;
        Utils.Swap(ref a, ref b);
        Assert.Equal((2, 1), (a, b));
        int[] arr = { 1, 2, 3 };
        Utils.Swap(arr, 0, 2);
        Assert.Equal(new[] { 3, 2, 1 }, arr);

        // The stored manifest the resource manager reads, which on the desktop lives in the bundle cache.
        string stored = ResManager.ManifestPath();
        Assert.Equal(Path.Combine(DataFile("res"), "manifest_"), stored);
        File.WriteAllText(stored, "m");
        Utils.ClearLocalManifest();
        // The second call finds no file and must pass quietly.
        Utils.ClearLocalManifest();
        Assert.False(File.Exists(stored));
    }

    [Fact]
    public void AskQuitGame_GoesThroughTheSeam_ElseQuits()
    {
        MorvaneHot.Platform.Desktop.DesktopAndroidLayer.Install(new ClientSettings());
        int asked = 0;
        // While a handler is set it replaces the quit, so the count rises and the application
        // keeps running.
        Utils.QuitConfirmation = () => asked++;
        Utils.AskQuitGame();
        Assert.Equal(1, asked);
        Assert.False(Application.IsQuitting);
        // Clearing the static handler selects the direct quit, and also keeps this lambda from
        // answering in later tests. This half comes last because the check above needs an
        // application that is not yet quitting.
        Utils.QuitConfirmation = null;
        Utils.AskQuitGame();
        Assert.True(Application.IsQuitting);
    }
}
