/*
 * Checks StorageUtil against the preferences of a headless engine. Each test creates its own
 * HeadlessHost first, since StorageUtil and the static Preferences work on the running engine, and
 * then compares what StorageUtil returns with what the store holds. Together the tests fix how
 * booleans are stored as integers, how volumes outside zero to one are dropped, and that writing
 * and clearing do not trigger a save.
 */
using Platform.Hosting;
using Platform.Logging;
using Platform.Preferences;
using Velmora;

namespace Services.Tests.Storage;

[Collection(EngineCollection.Name)]
public sealed class StorageUtilTests
{
    /// <summary>
    /// Each default is the opposite of the expected result, so an answer taken from the default
    /// would fail. The rows 2 and -1 show that the test is for exactly one, not for non-zero.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void GetBool_StoredInteger_TrueOnlyForOne(int stored, bool defaultVal, bool expected)
    {
        using var host = new HeadlessHost();
        StorageUtil.Set("flag", stored);

        Assert.Equal(expected, StorageUtil.Get("flag", defaultVal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetBool_AbsentKey_YieldsTheDefault(bool defaultVal)
    {
        using var host = new HeadlessHost();

        Assert.Equal(defaultVal, StorageUtil.Get("absent", defaultVal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SetBool_StoresOneOrZero(bool value, int expected)
    {
        using var host = new HeadlessHost();

        StorageUtil.Set("flag", value);

        Assert.Equal(expected, StorageUtil.Get("flag", 0));
        // The default -5 is neither 0 nor 1, so a missing key cannot pass here, while the line
        // above would accept one when false is stored.
        Assert.Equal(expected, host.Engine.Preferences.GetInt("flag", -5));
    }

    [Fact]
    public void SetAndGet_EachKind_GoStraightToTheStore()
    {
        using var host = new HeadlessHost();

        StorageUtil.Set("i", 42);
        StorageUtil.Set("f", 0.25f);
        StorageUtil.Set("s", "文本");

        // Reading through Preferences bypasses StorageUtil, so a value kept only in a cache of its
        // own would not be found.
        Assert.Equal(42, Preferences.GetInt("i"));
        Assert.Equal(0.25f, Preferences.GetFloat("f"));
        Assert.Equal("文本", Preferences.GetString("s"));
        Assert.Equal("fallback", StorageUtil.Get("missing", "fallback"));
        Assert.Equal(7, StorageUtil.Get("missing", 7));
        Assert.Equal(0.5f, StorageUtil.Get("missing", 0.5f));
        Assert.Equal(0, host.Engine.Preferences.SaveCount);
    }

    /// <summary>
    /// Pairs of written and expected value, with 0.3 stored beforehand. Both bounds are accepted,
    /// while 1.5, -0.1, NaN and infinity leave the 0.3 in place instead of being clamped.
    /// </summary>
    public static TheoryData<float, float> VolumeWrites => new()
    {
        { 1.0f, 1.0f },
        { 0.0f, 0.0f },
        { 0.5f, 0.5f },
        { 1.5f, 0.3f },
        { -0.1f, 0.3f },
        { float.NaN, 0.3f },
        { float.PositiveInfinity, 0.3f },
    };

    [Theory]
    [MemberData(nameof(VolumeWrites))]
    public void Volumes_Write_StoresOnlyValuesInZeroToOne(float written, float expected)
    {
        using var host = new HeadlessHost();
        StorageUtil.BGMVolune = 0.3f;
        StorageUtil.UISoundVolune = 0.3f;
        StorageUtil.GamingSoundVolune = 0.3f;

        StorageUtil.BGMVolune = written;
        StorageUtil.UISoundVolune = written;
        StorageUtil.GamingSoundVolune = written;

        Assert.Equal(expected, StorageUtil.BGMVolune);
        Assert.Equal(expected, StorageUtil.UISoundVolune);
        Assert.Equal(expected, StorageUtil.GamingSoundVolune);
        // The default -1 lies outside the valid range, so it cannot be mistaken for a stored
        // volume.
        Assert.Equal(expected, StorageUtil.Get(StorageUtil.BACKGROUND_MUSIC_VOLUME, -1f));
        Assert.Equal(expected, StorageUtil.Get(StorageUtil.BUTTONCLICK_EFFECT_VOLUME, -1f));
        Assert.Equal(expected, StorageUtil.Get(StorageUtil.GAMING_EFFECT_VOLUME, -1f));
    }

    [Fact]
    public void Volumes_NeverWrittenOrOnlyOutOfRange_ReadOne()
    {
        using var host = new HeadlessHost();
        var neverWritten = (StorageUtil.BGMVolune, StorageUtil.UISoundVolune, StorageUtil.GamingSoundVolune);

        // The refused write must not create the key, so the read below still falls back to 1, and
        // nothing is logged.
        StorageUtil.BGMVolune = 2f;

        Assert.Equal((1f, 1f, 1f), neverWritten);
        Assert.Equal(1f, StorageUtil.BGMVolune);
        Assert.False(Preferences.HasKey(StorageUtil.BACKGROUND_MUSIC_VOLUME));
        Assert.Empty(host.Logs.Entries);
    }

    [Fact]
    public void ClearAll_RemovesTheLaunchersKeysTooAndLogsOneLine()
    {
        using var host = new HeadlessHost();
        StorageUtil.Set("USER_ARGEE_PRIVACY", true);
        StorageUtil.Set("hot_update_version_code", 12);
        StorageUtil.Set("cached_address", "http://127.0.0.1:1/");

        StorageUtil.ClearAll();

        Assert.False(Preferences.HasKey("USER_ARGEE_PRIVACY"));
        Assert.False(Preferences.HasKey("hot_update_version_code"));
        Assert.False(Preferences.HasKey("cached_address"));
        // Single also proves that the three Set calls above logged nothing.
        var entry = Assert.Single(host.Logs.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Equal(0, host.Engine.Preferences.SaveCount);
    }

    [Fact]
    public void Clear_KeyAbsentOrPresent_RemovesOnlyThatKey()
    {
        using var host = new HeadlessHost();
        StorageUtil.Set("keep", 1);
        StorageUtil.Set("drop", 2);

        // Clearing an absent key has to pass without an exception and without creating it.
        StorageUtil.Clear("missing");
        StorageUtil.Clear("drop");

        Assert.Equal(1, StorageUtil.Get("keep", 0));
        Assert.False(Preferences.HasKey("drop"));
        Assert.False(Preferences.HasKey("missing"));
    }
}
