using Main;
using Platform.Core;
using Testing;
using Velmora;

namespace Launcher.Tests;

[Collection(EngineCollection.Name)]
public sealed class PrivacyModalTests
{
    // A page inside the folder is a file: address, which the application's opener never hands on.
    private const string NotAWebAddress = "not opening an address that is not an absolute http or https address";
    private const string OutsideHtmlFolder = "拒绝打开 HTML 目录之外的文件";

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void SetUrl_UnknownType_ChangesNothing(int type)
    {
        using var launcher = ShownScreen(out var modal);
        var before = modal.Urls;

        modal.SetUrl("https://other.test", type);

        Assert.Equal(before, modal.Urls);
    }

    [Fact]
    public void SetUrl_TypeOneTwice_SecondReplacesAccessOnly()
    {
        using var launcher = ShownScreen(out var modal);

        modal.SetUrl("https://a.test", 1);
        modal.SetUrl("https://b.test", 1);

        Assert.Equal((LauncherSettings.PrivacyPolicyUrl, "https://b.test", LauncherSettings.UserAgreementUrl), modal.Urls);
    }

    [Fact]
    public void Links_Clicked_OpenTheirOwnPages()
    {
        using var launcher = ShownScreen(out _);

        launcher.Click("PrivacyModal/Panel/PrivacyLink");
        launcher.Click("PrivacyModal/Panel/ChildrenLink");
        launcher.Click("PrivacyModal/Panel/UserLink");

        Assert.Equal(
            [LauncherSettings.PrivacyPolicyUrl, LauncherSettings.ChildrenInfoUrl, LauncherSettings.UserAgreementUrl],
            launcher.Host.UrlOpener.Opened);
    }

    [Fact]
    public void Confirm_FlagStoredAndSavedBeforeTheChannelDialog()
    {
        var prompt = new HeldChannelPrompt();
        using var launcher = ShownScreen(out _, prompt);
        var saves = launcher.Host.Engine.Preferences.SaveCount;
        (int Flag, int Saves)? atChannelDialog = null;
        prompt.OnAsk = () => atChannelDialog = (StorageUtil.Get(Entrance.USER_ARGEE_PRIVACY, 0), launcher.Host.Engine.Preferences.SaveCount);

        launcher.Click("PrivacyModal/Panel/ConfirmButton");
        launcher.Host.RunUntil(() => atChannelDialog is not null, 10, "channel dialog shown");

        Assert.Equal((1, saves + 1), atChannelDialog);
        Assert.False(launcher.PrivacyModal.ActiveSelf);
    }

    [Fact]
    public void Cancel_LogsBeforeQuitAndStoresNothing()
    {
        using var launcher = ShownScreen(out _);
        bool? loggedFirst = null;
        launcher.Host.Engine.App.QuitRequestedEvent += () => loggedFirst = launcher.Host.Logs.Contains("退出游戏!");

        launcher.Click("PrivacyModal/Panel/CancelButton");

        Assert.True(loggedFirst);
        Assert.True(launcher.Host.QuitRequested);
        Assert.False(launcher.Host.Engine.Preferences.HasKey(Entrance.USER_ARGEE_PRIVACY));
    }

    [Fact]
    public void AutoConsent_ScreenShown_ConfirmsItselfOnTheNextFrame()
    {
        var prompt = new HeldChannelPrompt();
        using var launcher = new LauncherHarness(EntranceTests.HuaweiChannel(prompt), start: false);
        LauncherSettings.AutoConsent = true;
        _ = new GameObject("Entrance").AddComponent<Entrance>();

        launcher.Host.RunUntil(() => prompt.Asked.Count == 1, 20, "channel dialog shown");

        Assert.Equal(1, StorageUtil.Get(Entrance.USER_ARGEE_PRIVACY, 0));
    }

    [Theory]
    [InlineData("privacy.html", NotAWebAddress)]
    [InlineData("docs/user.html", NotAWebAddress)]
    [InlineData("../secret.txt", OutsideHtmlFolder)]
    [InlineData("docs/../../x", OutsideHtmlFolder)]
    [InlineData("/etc/passwd", OutsideHtmlFolder)]
    public void OpenUrlHandler_LocalPage_RefusedBeforeTheOpener(string normal, string refusal)
    {
        using var launcher = ShownScreen(out var modal);

        modal.OpenUrlHandler(normal);

        Assert.Empty(launcher.Host.UrlOpener.Opened);
        Assert.True(launcher.Host.Logs.Contains(refusal), refusal);
    }

    private static LauncherHarness ShownScreen(out PrivacyModal modal, HeldChannelPrompt? prompt = null)
    {
        var launcher = new LauncherHarness(EntranceTests.HuaweiChannel(prompt ?? new HeldChannelPrompt()));
        Assert.True(launcher.PrivacyModal.ActiveSelf);
        modal = launcher.PrivacyModal.GetComponent<PrivacyModal>()!;
        return launcher;
    }
}
