using Platform.Hosting;
using Platform.Preferences;

namespace Platform.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, "sub", "prefs.json");

    public void Dispose()
    {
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
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "é\"\\/\n\t𝄞 中文");
        store.SetString("empty", string.Empty);

        store.Save();
        var back = PreferenceStore.Open(FilePath);

        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal(1f / 3f, back.GetFloat("third"));
        Assert.Equal(float.Epsilon, back.GetFloat("tiny"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("inf"));
        Assert.Equal("é\"\\/\n\t𝄞 中文", back.GetString("text"));
        Assert.True(back.HasKey("empty"));
        Assert.Equal(string.Empty, back.GetString("empty", "default"));
    }

    [Fact]
    public void Save_CrashBeforeRename_LeavesTheOldFileIntact()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetString("consent", "old");
        store.Save();
        store.SetString("consent", "new");
        store.SetInt("extra", 1);
        store.BeforeReplace = () => throw new IOException("power lost");

        store.Save();
        var back = PreferenceStore.Open(FilePath);

        Assert.Equal("old", back.GetString("consent"));
        Assert.False(back.HasKey("extra"));
    }

    [Fact]
    public void Open_TornOrForeignFile_ReportsAndStartsEmpty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"val");
        var problems = new List<string>();

        var store = PreferenceStore.Open(FilePath, problems.Add);

        Assert.False(store.HasKey("a"));
        Assert.Single(problems);
    }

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
        store.DeleteKey("missing");
        var afterDelete = (store.HasKey("a"), store.HasKey("b"));
        store.DeleteAll();
        store.Save();

        Assert.Equal((false, true), afterDelete);
        Assert.False(PreferenceStore.Open(FilePath).HasKey("b"));
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void FileIsAFolder_OpenSaysSoOnceAndSavesNeverThrowAndLogOncePerCause()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(FilePath);
        var problems = new List<string>();

        var store = PreferenceStore.Open(FilePath, problems.Add);
        store.SetString("consent", "1");
        for (var i = 0; i < 3; i++)
        {
            store.Save();
        }

        Assert.Contains("cannot be used", Assert.Single(problems), StringComparison.Ordinal);
        Assert.Single(host.Logs.Entries, e => e.Level == Platform.Logging.LogLevel.Error && e.Message.StartsWith("preferences could not be saved", StringComparison.Ordinal));
        Assert.Equal("1", store.GetString("consent"));
        Assert.Equal(3, store.SaveCount);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }
}
