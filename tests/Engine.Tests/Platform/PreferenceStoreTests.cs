/*
 * Tests the store that keeps typed preferences in a JSON file, mostly by writing through one
 * PreferenceStore and reading through a new one on the same path, which acts as a restart. The
 * file is loaded on first use and not in the constructor, so a test can build the store, then open
 * a LogCapture or lock the file, and only then touch it. Save goes through a temp file that is
 * moved over the target. Content that can't be parsed is copied aside and may be replaced, whereas
 * a file that can't be read blocks the save.
 */
namespace Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_SurviveRestart_WithTheirTypes()
    {
        string path = folder.File("prefs.json");
        var first = new PreferenceStore(path);
        first.SetInt("SSOIndex", 3);
        first.SetFloat("Volume", 0.25f);
        // JSON has no number literal for NaN, so this value checks that such a float still
        // survives the file.
        first.SetFloat("Weird", float.NaN);
        first.SetString("AuthKey", "abc;42 \"quoted\" \u00e9");
        // Set and deleted before the save, so the key must not reach the file at all.
        first.SetString("Gone", "x");
        first.DeleteKey("Gone");
        Assert.True(first.Save());

        var second = new PreferenceStore(path);
        Assert.Equal(3, second.GetInt("SSOIndex"));
        Assert.Equal(0.25f, second.GetFloat("Volume"));
        Assert.True(float.IsNaN(second.GetFloat("Weird")));
        Assert.Equal("abc;42 \"quoted\" \u00e9", second.GetString("AuthKey"));
        Assert.False(second.HasKey("Gone"));
        // A key of another type reads as the default, as scripts expect.
        Assert.Equal(7, second.GetInt("AuthKey", 7));
        Assert.Equal("d", second.GetString("SSOIndex", "d"));
    }

    [Fact]
    public void DeleteAll_ThenSave_EmptiesTheFile()
    {
        string path = folder.File("prefs.json");
        var first = new PreferenceStore(path);
        first.SetInt("a", 1);
        first.Save();
        first.DeleteAll();
        first.Save();
        // A new store knows only what is on disk, so this shows that the empty state was written
        // and not just held in memory.
        Assert.False(new PreferenceStore(path).HasKey("a"));
    }

    [Fact]
    public void CrashBetweenTempWriteAndMove_LeavesOldValues()
    {
        string path = folder.File("prefs.json");
        var good = new PreferenceStore(path);
        good.SetInt("Role", 1);
        good.Save();

        // Its save fails after the temp file is written, so prefs.json keeps Role at 1 and never
        // sees "New".
        var crashing = new CrashingStore(path);
        crashing.SetInt("Role", 2);
        crashing.SetString("New", "value");
        using (var log = new LogCapture())
        {
            Assert.False(crashing.Save());
            Assert.Contains(log.Warnings, w => w.Contains(path, StringComparison.Ordinal));
        }
        // The changes still count as unsaved after the failure, so a later Save has something to
        // write.
        Assert.True(crashing.IsDirty);

        var restarted = new PreferenceStore(path);
        Assert.Equal(1, restarted.GetInt("Role"));
        Assert.False(restarted.HasKey("New"));
    }

    [Fact]
    public void LeftoverTempFile_IsIgnoredOnLoad()
    {
        string path = folder.File("prefs.json");
        var good = new PreferenceStore(path);
        good.SetInt("Role", 1);
        good.Save();
        // What a power cut during the temp write leaves behind.
        File.WriteAllText(path + ".tmp", "{\"format\":1,\"entries\":{\"Role\":{\"type\":\"int\",\"val");

        Assert.Equal(1, new PreferenceStore(path).GetInt("Role"));
    }

    /// <summary>
    /// The cases run from no bytes through broken JSON to valid JSON of the wrong shape. In the
    /// last two the document itself parses, but its one entry is unusable, so the store ends up
    /// empty there too.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", "{\"format\":1,\"entries\":{\"Role\":{\"type\":\"int\",\"value\":1"u8.ToArray() },
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B } },
        { "array root", "[1,2,3]"u8.ToArray() },
        { "wrong value type", "{\"entries\":{\"Role\":{\"type\":\"int\",\"value\":\"one\"}}}"u8.ToArray() },
        { "unknown type", "{\"entries\":{\"Role\":{\"type\":\"date\",\"value\":1}}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void CorruptFile_StartsEmpty_KeepsCopy_AndIsOnlyReplacedBySave(string caseName, byte[] content)
    {
        string path = folder.File("prefs.json");
        File.WriteAllBytes(path, content);

        var store = new PreferenceStore(path);
        using (var log = new LogCapture())
        {
            Assert.False(store.HasKey("Role"), caseName);
            // Exactly one warning, raised by the HasKey call above, since that first read is what
            // loads the file.
            string warning = Assert.Single(log.Warnings);
            Assert.Contains(path, warning, StringComparison.Ordinal);
        }
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        // Reading never rewrote the bad file.
        Assert.Equal(content, File.ReadAllBytes(path));

        store.SetInt("Role", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(path).GetInt("Role"));
        // The save replaced prefs.json but must leave the copy with the bad bytes, which are now
        // found nowhere else.
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
    }

    [Fact]
    public void UnreadableFile_IsNotOverwrittenBySave_AndItsValuesAreKept()
    {
        string path = folder.File("prefs.json");
        var first = new PreferenceStore(path);
        first.SetInt("Role", 1);
        first.SetString("AuthKey", "k");
        first.SetString("Old", "o");
        first.Save();

        // A second store is needed because the first already holds the values; this one has read
        // nothing when the file gets locked.
        var store = new PreferenceStore(path);
        using (var log = new LogCapture())
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(store.HasKey("Role"));
            Assert.Contains(log.Warnings, w => w.Contains(path, StringComparison.Ordinal));
            store.SetInt("Role", 2);
            store.DeleteKey("Old");
            // While the file can't be read, saving would replace values this run never saw.
            Assert.False(store.Save());
        }
        // The lock is gone here, and the file still holds the old Role because the refused save
        // wrote nothing.
        Assert.Equal(1, new PreferenceStore(path).GetInt("Role"));

        // Once readable, the save keeps the unseen values under this run's changes.
        Assert.True(store.Save());
        // The result is a merge: Role is 2 from this run, AuthKey is "k" from the file, and "Old"
        // is gone because the delete made during the lock is applied as well.
        var restarted = new PreferenceStore(path);
        Assert.Equal(2, restarted.GetInt("Role"));
        Assert.Equal("k", restarted.GetString("AuthKey"));
        Assert.False(restarted.HasKey("Old"));
    }

    [Fact]
    public void PlayerPrefs_FollowsTheWritableFolder()
    {
        try
        {
            using var other = new TempFolder();
            Application.PersistentDataPath = folder.Path;
            // No Save follows, so the value can reach the old folder's file only through the
            // change of folder.
            PlayerPrefs.SetString("language", "40");
            Application.PersistentDataPath = other.Path;
            // Moving the folder flushed what was pending for the old one and starts from the new file.
            Assert.False(PlayerPrefs.HasKey("language"));
            Assert.Equal("40", new PreferenceStore(folder.File(PlayerPrefs.FileName)).GetString("language"));
        }
        finally
        {
            // The data path is static and still points into a deleted temp folder at this stage,
            // so it is reset even when an assertion fails.
            Application.ResetPaths();
        }
    }

    [Fact]
    public void MalformedEntries_AreDroppedAlone_LoggedByKey_AndTheFileIsCopiedAside()
    {
        string path = folder.File("prefs.json");
        // Two good entries sit among three bad ones: "three" is not a number, "date" is not a
        // known type, and 99999999999 is above the int maximum of 2147483647.
        byte[] content = """
            {"format": 1, "entries": {
              "Role": {"type": "int", "value": 3},
              "Bad": {"type": "int", "value": "three"},
              "Name": {"type": "string", "value": "ada"},
              "Odd": {"type": "date", "value": 1},
              "Big": {"type": "int", "value": 99999999999}}}
            """u8.ToArray();
        File.WriteAllBytes(path, content);
        var store = new PreferenceStore(path);

        string warning;
        using (var log = new LogCapture())
        {
            Assert.Equal(3, store.GetInt("Role"));
            // The three bad keys share one warning, which is why the checks below look for each
            // name in the same text.
            warning = Assert.Single(log.Warnings);
        }
        store.SetInt("Level", 7);
        Assert.True(store.Save());

        Assert.Contains("\"Bad\"", warning, StringComparison.Ordinal);
        Assert.Contains("\"Odd\"", warning, StringComparison.Ordinal);
        Assert.Contains("\"Big\"", warning, StringComparison.Ordinal);
        var restarted = new PreferenceStore(path);
        Assert.Equal((3, "ada", 7), (restarted.GetInt("Role"), restarted.GetString("Name"), restarted.GetInt("Level")));
        Assert.False(restarted.HasKey("Bad"));
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
    }

    [Fact]
    public void EachDifferentCorruptFile_GetsItsOwnNumberedCopy()
    {
        string path = folder.File("prefs.json");
        // The third content equals the first. Its copy already exists as ".corrupt", so no
        // ".corrupt.2" may appear, while the second differs and gets ".corrupt.1".
        byte[][] files = ["{ broken one"u8.ToArray(), "{ broken two"u8.ToArray(), "{ broken one"u8.ToArray()];
        using var log = new LogCapture();

        foreach (byte[] content in files)
        {
            File.WriteAllBytes(path, content);
            Assert.False(new PreferenceStore(path).HasKey("Role"));
        }

        Assert.Equal(files[0], File.ReadAllBytes(path + ".corrupt"));
        Assert.Equal(files[1], File.ReadAllBytes(path + ".corrupt.1"));
        Assert.False(File.Exists(path + ".corrupt.2"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("oversized")]
    public async Task FileThatIsNotARegularSmallFile_IsRefusedUnread_AndNotSavedOver(string kind)
    {
        string path = folder.File("prefs.json");
        if (kind == "fifo")
        {
            // The fifo case runs the external mkfifo program. Waiting for its exit makes sure the
            // pipe exists before the store looks at the path.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else
        {
            // One byte over the limit is enough for the file to be refused.
            File.WriteAllBytes(path, new byte[PreferenceStore.MaxFileBytes + 1]);
        }
        var store = new PreferenceStore(path);
        using var log = new LogCapture();

        // Opening a FIFO for reading would wait for a writer for ever; bound the wait so the test ends either way.
        Task<bool> read = Task.Run(() => store.HasKey("Role"));
        // WhenAny returns whichever task ended first, so this fails when the ten-second delay
        // wins, which means that the load hung.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        // Gives Save a change to write, so its false result is a refusal and not a lack of work.
        store.SetInt("Role", 1);
        bool saved = store.Save();

        Assert.False(await read);
        Assert.False(saved);
        Assert.Contains(log.Warnings, w => w.Contains(path, StringComparison.Ordinal) && w.Contains(kind == "fifo" ? "not a regular file" : "larger than", StringComparison.Ordinal));
        // What was there is still there.
        Assert.Equal<bool?>(kind != "fifo", PosixFiles.IsRegularFile(path));
        // A FIFO reports length 0 and the big file must keep its full size; a save would have left
        // a short JSON file in either place.
        Assert.Equal(kind == "fifo" ? 0 : PreferenceStore.MaxFileBytes + 1, new FileInfo(path).Length);
    }

    [Fact]
    public void Folder_CanBeFlushedAfterARename()
    {
        // On POSIX systems a rename is sure to survive a power cut only once the folder itself has
        // been flushed.
        Assert.True(PosixFiles.FlushDirectory(folder.Path));
        // IsRegularFile has three answers: true, false for something else such as a FIFO, and null
        // when nothing is there.
        Assert.True(PosixFiles.IsRegularFile(folder.File("missing")) is null);
    }

    /// <summary>
    /// Stops a save at its last step. Save calls ReplaceFile once the temp file is complete, so
    /// throwing here leaves both files as a crash at that moment would; Save turns the IOException
    /// into a warning and returns false.
    /// </summary>
    private sealed class CrashingStore(string path) : PreferenceStore(path)
    {
        protected override void ReplaceFile(string tempPath, string targetPath) => throw new IOException("simulated crash before the move");
    }
}
