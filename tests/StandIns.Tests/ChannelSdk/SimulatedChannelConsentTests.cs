/*
 * Checks that a given consent outlives the SDK that asked for it, that a refusal leaves nothing
 * behind, and that symbolic links in the folder are not followed. Each call of Start builds a new
 * SDK and harness over the same consent file and returns the events raised and the dialogs shown,
 * which Asked and NotAsked then judge. The file in _folder is the only thing passed from one start
 * to the next, so the order of the starts matters.
 */
using Services.Tests.Bridge;
using StandIns.ChannelSdk;

namespace StandIns.Tests.ChannelSdk;

/// <summary>The channel's privacy consent kept in the data folder, across two starts of the simulated SDK on one folder.</summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedChannelConsentTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps a consent left by one test from answering the dialog
    /// of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-consent-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "velmora-outside-" + Guid.NewGuid().ToString("N"));

    public SimulatedChannelConsentTests()
    {
        Directory.CreateDirectory(_folder);
        Directory.CreateDirectory(_outside);
    }

    private string ConsentFile => Path.Combine(_folder, "channel-consent.json");

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// The consent is kept in the same way under the three contracts: the second start gets a
    /// prompt that would agree, yet must not use it.
    /// </summary>
    [Theory]
    [InlineData(nameof(SimulatedChannelContract.Plain))]
    [InlineData(nameof(SimulatedChannelContract.Unified))]
    [InlineData(nameof(SimulatedChannelContract.Native))]
    public void PrivacyDialog_AgreedAtOneStart_AnsweredWithoutAskingAtTheNext(string name)
    {
        var contract = Enum.Parse<SimulatedChannelContract>(name);
        var first = Start(contract, new AutomaticChannelPrompt());
        Asked(first);

        var second = Start(contract, new AutomaticChannelPrompt());

        NotAsked(second);
    }

    [Fact]
    public void PrivacyDialog_Declined_KeepsNothingAndAsksAgain()
    {
        // Button 1 declines. Start still waits for Saved here, so that task has to complete even
        // when no file is written.
        Start(SimulatedChannelContract.Plain, new AutomaticChannelPrompt(1));
        Assert.False(File.Exists(ConsentFile));

        var second = Start(SimulatedChannelContract.Plain, new AutomaticChannelPrompt());

        Asked(second);
    }

    /// <summary>
    /// The link takes the name of the consent file itself, or that name with .tmp added. In both
    /// cases the first start must ask, the second must find a real kept consent, and the linked
    /// file must stay as it was.
    /// </summary>
    [Theory]
    [InlineData("channel-consent.json")]
    [InlineData("channel-consent.json.tmp")]
    public void PrivacyDialog_LinkPlantedInTheFolder_NeitherReadNorWrittenThrough(string name)
    {
        // A link to a file that reads as an agreement: what it points at is no agreement of this SDK's.
        var victim = Path.Combine(_outside, "someone's");
        File.WriteAllText(victim, "{\"privacy\":\"agreed\"}");
        File.CreateSymbolicLink(Path.Combine(_folder, name), victim);

        var first = Start(SimulatedChannelContract.Plain, new AutomaticChannelPrompt());
        var second = Start(SimulatedChannelContract.Plain, new AutomaticChannelPrompt());

        Asked(first);
        NotAsked(second);
        Assert.Null(new FileInfo(ConsentFile).LinkTarget);
        Assert.Equal("{\"privacy\":\"agreed\"}", File.ReadAllText(victim));
        // The victim is still alone in its folder, so no new file was created beside it through
        // the link.
        Assert.Equal([victim], Directory.GetFiles(_outside));
    }

    private static void Asked((List<string> Events, IReadOnlyList<string> Asked) start)
    {
        Assert.Equal(["PrivacyAgree"], start.Events);
        Assert.Equal(["Privacy policy"], start.Asked);
    }

    /// <summary>
    /// The event is the same as after a dialog; only the empty list of questions tells a remembered
    /// consent from a new one.
    /// </summary>
    private static void NotAsked((List<string> Events, IReadOnlyList<string> Asked) start)
    {
        Assert.Equal(["PrivacyAgree"], start.Events);
        Assert.Empty(start.Asked);
    }

    /// <summary>One start of the SDK on the folder: asks for the channel's privacy consent and waits until it is kept.</summary>
    private (List<string> Events, IReadOnlyList<string> Asked) Start(SimulatedChannelContract contract, AutomaticChannelPrompt prompt)
    {
        var options = new SimulatedChannelOptions { Contract = contract, ConsentFile = ConsentFile };
        var sdk = new SimulatedChannelSdk(options, prompt);
        using var harness = BridgeHarness.On(sdk);
        // A unified provider that requires the game's own consent rejects the dialog without this,
        // as Unified_GameConsentMissing_RejectedWithoutDialog shows. It is set before the dialog
        // is called.
        Platform.Preferences.Preferences.SetInt("USER_ARGEE_PRIVACY", 1);

        harness.Bridge.ShowPrivacyDialog();
        harness.Host.RunFrames(3);
        // Running frames does not show that the file is written. Without this wait the next start
        // could look for the consent too early.
        Assert.True(sdk.Activity.Consent.Saved.Wait(TimeSpan.FromSeconds(30)), "the consent was not kept in time");
        return (harness.Events, prompt.Asked);
    }
}
