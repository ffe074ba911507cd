/*
 * Checks that preferences survive saving, failed writes and engine shutdown. The store keeps
 * values in memory; Save hands them to a background writer, which fills a .tmp file and then
 * renames it over the real one, and Flush waits for that writer. Tests therefore call Flush, or
 * dispose the host, before reopening the file with a second store to see what reached the disk.
 * The BeforeReplace hook runs between writing and renaming, where WriterGate holds or fails a
 * write at a known point.
 */
using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Hosting;
using Platform.Preferences;

namespace Platform.Tests.Preferences;

[Collection(EngineCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Nothing creates the sub folder up front, so a first save also has to create the missing
    /// directories.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "sub", "prefs.json");

    public void Dispose()
    {
        // Tests that use only the in-memory store never create the folder, and Directory.Delete
        // would throw on a missing one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Save_ThenOpen_RoundTripsEveryKind()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("third", 1f / 3f);
        store.SetFloat("tiny", float.Epsilon);
        // JSON has no literal for NaN or infinity, so these two values show that the file format
        // carries them in some other way.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "é\"\\/\n\t𝄞 中文");
        store.SetString("empty", string.Empty);

        store.Save();
        store.Flush();
        var back = PreferenceStore.Open(FilePath);

        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        // The comparison is exact, without a tolerance: the written text must have enough digits
        // to give back the same float.
        Assert.Equal(1f / 3f, back.GetFloat("third"));
        Assert.Equal(float.Epsilon, back.GetFloat("tiny"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("inf"));
        Assert.Equal("é\"\\/\n\t𝄞 中文", back.GetString("text"));
        // A stored empty string must not be mistaken for a missing key, which would return
        // "default".
        Assert.True(back.HasKey("empty"));
        Assert.Equal(string.Empty, back.GetString("empty", "default"));
    }

    [Fact]
    public void Save_CrashBeforeRename_LeavesTheOldFileIntact()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetString("consent", "old");
        store.Save();
        store.Flush();
        store.SetString("consent", "new");
        store.SetInt("extra", 1);
        // Throwing here stops the write after the .tmp file is filled but before the rename, the
        // moment at which a crash would leave both files behind.
        store.BeforeReplace = () => throw new IOException("power lost");

        store.Save();
        store.Flush();
        var back = PreferenceStore.Open(FilePath);

        // The disk keeps the whole old state, with no trace of extra, while the running store goes
        // on serving the new value.
        Assert.Equal("old", back.GetString("consent"));
        Assert.False(back.HasKey("extra"));
        Assert.Equal("new", store.GetString("consent"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveWhileTheEngineShutsDown_DisposeReturnsOnlyOnceTheWriteEndedAndAFailureWasLogged(bool lastWriteFails)
    {
        var store = PreferenceStore.Open(FilePath);
        using var gate = new WriterGate(store, lastWriteFails);
        // Declared outside the using statement because the log is read after the host has been
        // disposed.
        HeadlessHost host;
        using (host = new HeadlessHost(new HeadlessHostOptions { Preferences = store }))
        {
            var saver = new GameObject("saver").AddComponent<SaveOnDestroy>();
            saver.BeforeSave = () => Platform.Preferences.Preferences.SetInt("volume", 7);
            // The gate opens only after the save made during shutdown, so the first write is still
            // underway when the second is requested.
            saver.AfterSave = gate.Release;
            host.RunFrames(1);
            Platform.Preferences.Preferences.SetString("consent", "1");
            Platform.Preferences.Preferences.Save();
            // Without this wait both saves could merge into one write. That write would count as
            // the first, and the gate never fails the first one.
            gate.WaitUntilFirstWriteHeld();
        }

        // There is no Flush on purpose: if Dispose returned before the writer ended, this read
        // could miss the last write.
        var back = PreferenceStore.Open(FilePath);
        var failures = host.Logs.Entries.Count(e => e.Level == Platform.Logging.LogLevel.Error && e.Message.Contains("disk full", StringComparison.Ordinal));

        Assert.Equal("1", back.GetString("consent"));
        // The first write holds only consent. If the second fails, volume is absent from the file
        // and GetInt falls back to 0; otherwise the 7 set during shutdown is there.
        Assert.Equal(lastWriteFails ? 0 : 7, back.GetInt("volume"));
        Assert.Equal(lastWriteFails ? 1 : 0, failures);
    }

    [Fact]
    public void SavesWhileAWriteIsUnderway_WriteInOrderAndTheNewestWins()
    {
        var store = PreferenceStore.Open(FilePath);
        using var gate = new WriterGate(store);

        store.SetInt("n", 1);
        store.Save();
        // The first write has already put n = 1 into its .tmp file, so the changes below can only
        // go into a later write.
        gate.WaitUntilFirstWriteHeld();
        store.SetInt("n", 2);
        store.Save();
        store.SetInt("n", 3);
        store.Save();
        var whileWriting = store.GetInt("n");
        gate.Release();
        store.Flush();

        Assert.Equal(3, whileWriting);
        // Three saves give two writes: the saves for 2 and 3 both arrive while the first is held,
        // and only the newest state is written once it ends.
        Assert.Equal(2, gate.Writes.Count);
        Assert.Contains("\"value\": 1", gate.Writes[0], StringComparison.Ordinal);
        Assert.Contains("\"value\": 3", gate.Writes[1], StringComparison.Ordinal);
        Assert.Equal(3, PreferenceStore.Open(FilePath).GetInt("n"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Open_TornOrForeignFile_ReportsAndStartsEmpty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The text breaks off in the middle of a property name, as a half-written file would. Open
        // must report it once through the callback and carry on empty instead of throwing.
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"val");
        var problems = new List<string>();

        var store = PreferenceStore.Open(FilePath, problems.Add);

        Assert.False(store.HasKey("a"));
        Assert.Single(problems);
    }

    /// <summary>
    /// No conversion takes place between kinds: an int 7 read as a float gives the caller's
    /// default, not 7f. HasKey ignores the kind and stays true.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void TypedRead_KeyHoldsAnotherKind_ReturnsTheDefault(string kind)
    {
        var store = PreferenceStore.InMemory();
        switch (kind)
        {
            case "int":
                store.SetInt("k", 7);
                break;
            case "float":
                store.SetFloat("k", 7f);
                break;
            default:
                store.SetString("k", "7");
                break;
        }

        Assert.Equal(kind == "int" ? 7 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 7f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == "string" ? "7" : "none", store.GetString("k", "none"));
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_RemoveValuesAndSaveWritesTheRemoval()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.DeleteKey("a");
        // Deleting a key that does not exist must be harmless.
        store.DeleteKey("missing");
        // Captured as a tuple now, because DeleteAll on the next line would hide the result of
        // DeleteKey.
        var afterDelete = (store.HasKey("a"), store.HasKey("b"));
        store.DeleteAll();
        store.Save();
        store.Flush();

        Assert.Equal((false, true), afterDelete);
        Assert.False(PreferenceStore.Open(FilePath).HasKey("b"));
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void FileIsAFolder_OpenSaysSoOnceAndSavesNeverThrowAndLogOncePerCause()
    {
        using var host = new HeadlessHost();
        // Puts a folder where the file belongs, so the store can neither read it nor rename a file
        // over it.
        Directory.CreateDirectory(FilePath);
        var problems = new List<string>();

        var store = PreferenceStore.Open(FilePath, problems.Add);
        store.SetString("consent", "1");
        for (var i = 0; i < 3; i++)
        {
            store.Save();
        }

        store.Flush();

        Assert.Contains("cannot be used", Assert.Single(problems), StringComparison.Ordinal);
        // Three saves fail for the same cause but are logged once, so a lasting fault does not
        // flood the log.
        Assert.Single(host.Logs.Entries, e => e.Level == Platform.Logging.LogLevel.Error && e.Message.StartsWith("preferences could not be saved", StringComparison.Ordinal));
        Assert.Equal("1", store.GetString("consent"));
        // SaveCount goes up with each call to Save, whether or not anything reached the disk.
        Assert.Equal(3, store.SaveCount);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Opening the .tmp name for writing would follow a link and overwrite the file it leads to.
    /// The store has to remove the link first and create a file of its own.
    /// </summary>
    [Theory]
    [InlineData("symbolic link to a file")]
    [InlineData("symbolic link to no file")]
    [InlineData("hard link")]
    public void Save_LinkPlantedUnderTheTemporaryName_RemovedAndNothingOutsideWritten(string link)
    {
        var outside = Path.Combine(_folder, "outside.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        if (link != "symbolic link to no file")
        {
            File.WriteAllText(outside, "someone else's file");
        }

        if (link == "hard link")
        {
            Assert.Equal(0, HardLink(outside, FilePath + ".tmp"));
        }
        else
        {
            File.CreateSymbolicLink(FilePath + ".tmp", outside);
        }

        var store = PreferenceStore.Open(FilePath);
        store.SetString("consent", "1");
        store.Save();
        store.Flush();

        // For the link that leads nowhere, the target must still not exist; writing through the
        // link would have created it.
        Assert.Equal(link != "symbolic link to no file", File.Exists(outside));
        if (File.Exists(outside))
        {
            Assert.Equal("someone else's file", File.ReadAllText(outside));
        }

        // Renaming a symbolic link into place would leave the preferences file itself a link,
        // which LinkTarget would reveal.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal("1", PreferenceStore.Open(FilePath).GetString("consent"));
    }

    /// <summary>Holds the store's first write before its rename until released, keeps what each write was about to rename, and can fail the later ones.</summary>
    private sealed class WriterGate : IDisposable
    {
        /// <summary>
        /// Bounds both waits, so a store that never starts or never finishes a write fails the test
        /// instead of hanging the run.
        /// </summary>
        private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);
        private readonly ManualResetEventSlim _firstHeld = new();
        private readonly ManualResetEventSlim _release = new();

        public WriterGate(PreferenceStore store, bool laterWritesFail = false) => store.BeforeReplace = () =>
        {
            // The .tmp file is complete when the hook runs, so this records exactly what the
            // rename would publish. Adding first makes Count equal 1 during the first write.
            Writes.Add(File.ReadAllText(store.FilePath + ".tmp"));
            if (Writes.Count == 1)
            {
                _firstHeld.Set();
                _release.Wait(s_limit);
            }
            else if (laterWritesFail)
            {
                throw new IOException("disk full");
            }
        };

        /// <summary>Read by the test only after the writer is done.</summary>
        public List<string> Writes { get; } = [];

        public void WaitUntilFirstWriteHeld() => Assert.True(_firstHeld.Wait(s_limit), "the first write did not start");

        public void Release() => _release.Set();

        public void Dispose()
        {
            // Opens the gate before the events are disposed, so a writer still held after a failed
            // assertion can move on.
            _release.Set();
            _firstHeld.Dispose();
            _release.Dispose();
        }
    }

    /// <summary>
    /// Calls the C library's link function, which gives the existing file a second name and returns
    /// 0 on success. The paths are passed as UTF-8.
    /// </summary>
    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int HardLink([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
