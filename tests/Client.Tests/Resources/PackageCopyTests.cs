/*
 * Checks the file copies that DecodeCoroutine runs on worker threads and the temporary package
 * copies that BytesLoader makes. A DecodeCoroutine is given its source and target when
 * constructed; Await then runs frames until KeepWaiting turns false, and after that Success and
 * the files on disk are examined. Sources and targets lie in the fixture's temporary folders.
 */
using MorvaneHot;

namespace Client.Tests.Resources;

/// <summary>Copies out of the app package and the worker-thread copies into place.</summary>
public sealed class PackageCopyTests : ResFixture
{
    /// <summary>
    /// Success is read after this returns, since before that the worker may still be copying. The
    /// copy is handed back so that calls can be chained.
    /// </summary>
    private DecodeCoroutine Await(DecodeCoroutine copy)
    {
        Assert.True(RunUntil(() => !copy.KeepWaiting));
        return copy;
    }

    [Fact]
    public void Copy_ReplacesAnExistingFile_AndTwoQueuedTogetherBothComplete()
    {
        string a = Path.Combine(Root, "a"), b = Path.Combine(Root, "b"), target = ResManager.BundleToLocalFile("t");
        File.WriteAllText(a, "new a");
        File.WriteAllText(b, "new b");
        File.WriteAllText(target, "old");

        // Both copies are created before any frame runs, so they are pending at the same time.
        DecodeCoroutine first = new(a, target), second = new(b, target + "2");

        Assert.True(Await(first).Success);
        Assert.True(Await(second).Success);
        Assert.Equal("new a", File.ReadAllText(target));
        Assert.Equal("new b", File.ReadAllText(target + "2"));
    }

    [Fact]
    public void CopiesOnWorkers_TakeTheProcessWideCopyLockInTurn()
    {
        string a = Path.Combine(Root, "a"), target = ResManager.BundleToLocalFile("t");
        File.WriteAllText(a, "new a");
        DecodeCoroutine copy;
        // Another copy holds the lock: this one waits for it on its worker, whatever else the frames do.
        lock (MathUtils.LockObj)
        {
            copy = new DecodeCoroutine(a, target);
            Assert.False(SpinWait.SpinUntil(() => !copy.KeepWaiting, 300), "the copy ran while another held the copy lock");
            Assert.False(File.Exists(target));
        }
        // Waiting has to happen outside the lock; inside it the worker could not get on and the
        // wait would not succeed.
        Assert.True(Await(copy).Success);
        Assert.Equal("new a", File.ReadAllText(target));
    }

    [Fact]
    public void MissingSource_FailsWithTheCopyErrorLogged()
    {
        string missing = Path.Combine(Root, "missing");

        DecodeCoroutine copy = Await(new DecodeCoroutine(missing, ResManager.BundleToLocalFile("t")));

        Assert.False(copy.Success);
        Assert.Contains("Error in decoding:-12  " + missing, Errors);
        // The copy helper every package copy goes through logs the error's full text, at information level.
        Assert.Contains(Log, e => e.Type == Engine.LogType.Log && e.Message.StartsWith("System.IO.FileNotFoundException", StringComparison.Ordinal));
        Assert.False(File.Exists(ResManager.BundleToLocalFile("t")));
    }

    /// <summary>
    /// The failing case aims at a folder that does not exist. Neither the temporary file, named
    /// after the target plus DecodeSuffix, nor the target may remain then.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ByteArrayForm_LeavesNoTemporaryFileBehind(bool succeeds)
    {
        string target = succeeds ? ResManager.BundleToLocalFile("temp") : Path.Combine(Root, "no-such-folder", "temp");

        DecodeCoroutine copy = Await(new DecodeCoroutine(new byte[] { 1, 2, 3 }, target));

        Assert.Equal(succeeds, copy.Success);
        Assert.False(File.Exists(target + DecodeCoroutine.DecodeSuffix));
        Assert.Equal(succeeds, File.Exists(target));
    }

    [Fact]
    public void Loader_CopiesAPackageFileUnderATemporaryName_AndDisposingTwiceDeletesItOnce()
    {
        File.WriteAllText(Path.Combine(Package, "manifest_in"), "x");

        // The folder in this path does not exist; the content comes from the file of the same name
        // in the package folder.
        var loader = new BytesLoader("/anything/manifest_in");
        string copy = loader.outFile!;

        Assert.Equal(ResManager.BundleToLocalFile("manifest_in") + "@@", copy);
        Assert.Equal("x", File.ReadAllText(copy));
        loader.Dispose();
        // Puts a new file where the deleted copy was. If the second Dispose deleted again, it
        // would remove a file the loader no longer owns.
        File.WriteAllText(copy, "someone else's");
        loader.Dispose();
        Assert.True(File.Exists(copy));
        Assert.Null(new BytesLoader(Path.Combine(Package, "absent")).outFile);
        Assert.Contains(Messages, m => m.StartsWith("Failed to call ReadToFile: "));
    }
}
