/*
 * Checks how the installed version code is read, how a download address is opened and what the
 * upgrade dialog returns. Fake activities stand for the Android objects, and an unprepared call on
 * them makes the code under test take its fallback: the display version for the version code, the
 * host's URL opener for the browser. Opening the address and reading the code are static calls
 * that reach the harness's runtime and host, so each test creates its harness first. The dialog
 * tests start a task, run it until it settles, press a button and only then read the outcome.
 */
using Platform.Logging;
using Testing;

namespace Launcher.Tests.Backstage;

/// <summary>The installed version code, the download page and the package upgrade dialog.</summary>
[Collection(EngineCollection.Name)]
public sealed class EntrancePackageUpgradeTests
{
    [Fact]
    public void GetClientVersionCode_PackageManagerAnswers_ItsVersionCodeAndHandlesReleased()
    {
        using var harness = new CheckHarness();
        var info = new FakeActivity();
        info.Fields["versionCode"] = 42;
        // The fakes form the chain that the code walks: activity, package manager, package info,
        // and then the versionCode field.
        var manager = new FakeActivity().Answer("getPackageInfo", info);
        var activity = new FakeActivity().Answer("getPackageManager", manager).Answer("getPackageName", "com.velmora.game");
        harness.Runtime.Activity = activity;

        Assert.Equal(42, Entrance.GetClientVersionCode());

        Assert.True(harness.Host.Logs.Contains("[NativeUpdate] Android package versionCode: 42"));
        Assert.Equal(["com.velmora.game", 0], Assert.Single(manager.Calls).Args);
        // The three objects wrap platform handles, so each has to be released once the number has
        // been read.
        Assert.True(activity.Disposed && manager.Disposed && info.Disposed);
    }

    /// <summary>
    /// The dots are removed and the rest is parsed as a number: "1.10.0" becomes 1100. "1.2.3-beta"
    /// leaves text that is no number and gives 0, while outer blanks do no harm.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123)]
    [InlineData("1.10.0", 1100)]
    [InlineData("1.2.3-beta", 0)]
    [InlineData(" 7 ", 7)]
    public void GetClientVersionCode_NoPackageManager_DigitsOfTheDisplayVersion(string displayVersion, int expected)
    {
        using var harness = new CheckHarness(displayVersion: displayVersion, packageManager: false);

        Assert.Equal(expected, Entrance.GetClientVersionCode());

        Assert.Contains(harness.Host.Logs.Entries, e => e.Level == LogLevel.Warning
            && e.Message.StartsWith("读取Android安装包versionCode失败，回退到显示版本号: ", StringComparison.Ordinal));
    }

    [Fact]
    public void OpenDownloadUrl_ViewIntentStarts_NoUrlOpener()
    {
        using var harness = new CheckHarness();
        var uri = new FakeActivity();
        var intent = new FakeActivity().Accept("addFlags");
        // The runtime records a constructor call under "new " plus the class name, which is how
        // the assertions below find the intent.
        harness.Runtime.AnswerStatic("android.net.Uri", "parse", _ => uri).AnswerConstructor("android.content.Intent", _ => intent);
        harness.Runtime.Activity!.Accept("startActivity");

        Entrance.OpenDownloadUrl("https://dl.test/pkg.apk");

        // Once the activity has started, the fallback must stay unused, or the player would get
        // the page twice.
        Assert.Empty(harness.Host.UrlOpener.Opened);
        Assert.Equal("https://dl.test/pkg.apk", Assert.Single(harness.Runtime.StaticCalls, c => c.Method == "android.net.Uri.parse").Args[0]);
        Assert.Equal(["android.intent.action.VIEW", uri], Assert.Single(harness.Runtime.StaticCalls, c => c.Method == "new android.content.Intent").Args);
        Assert.Equal(0x10000000, Assert.Single(intent.CallsTo("addFlags")).Args[0]);
        Assert.Same(intent, Assert.Single(harness.Runtime.Activity.CallsTo("startActivity")).Args[0]);
        Assert.True(harness.Host.Logs.Contains("[NativeUpdate] Android browser activity started."));
        Assert.True(uri.Disposed && intent.Disposed);
    }

    [Fact]
    public void OpenDownloadUrl_ViewIntentFails_ErrorLineThenUrlOpenerThenFallbackLine()
    {
        // No answer is prepared for the Uri and Intent calls, so the browser route throws and the
        // fallback has to take over.
        using var harness = new CheckHarness();

        Entrance.OpenDownloadUrl("https://dl.test/pkg.apk");

        Assert.Equal(["https://dl.test/pkg.apk"], harness.Host.UrlOpener.Opened);
        var lines = harness.Host.Logs.Entries.Select(e => (e.Level, e.Message)).ToList();
        var error = lines.FindIndex(l => l.Level == LogLevel.Error && l.Message.StartsWith("[NativeUpdate] ", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, and the checks below read the lines on both
        // sides of the error, so the index must be above zero.
        Assert.True(error > 0, "error line");
        Assert.Contains("InvalidOperationException", lines[error].Message, StringComparison.Ordinal);
        Assert.Equal("[NativeUpdate] Opening download URL: https://dl.test/pkg.apk", lines[error - 1].Message);
        Assert.Equal(LogLevel.Info, lines[error + 1].Level);
        Assert.StartsWith("[NativeUpdate] ", lines[error + 1].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Other schemes and a blank address are refused before either route is tried, so both the
    /// opener and the runtime's static calls stay empty.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData(" ")]
    public void OpenDownloadUrl_NotAWebAddress_RefusedAndNothingOpened(string address)
    {
        using var harness = new CheckHarness();

        Entrance.OpenDownloadUrl(address);

        Assert.Empty(harness.Host.UrlOpener.Opened);
        Assert.Empty(harness.Runtime.StaticCalls);
        Assert.Contains(harness.Host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith(address, StringComparison.Ordinal));
    }

    /// <summary>
    /// Button 0 is the left one and button 1 the right. The result is true only when the player
    /// postpones; a forced dialog has one button, so its button 0 opens the address and returns
    /// false.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, false)]
    [InlineData(false, 1, false, true)]
    [InlineData(true, 0, false, true)]
    public void ShowNativeUpgradeDialog_Button_OpensOrPostpones(bool force, int button, bool postponed, bool opened)
    {
        using var harness = new CheckHarness();

        var task = harness.Entrance.ShowNativeUpgradeDialog("更新说明", "https://dl.test/p.apk", force);
        harness.RunUntilSettled(task);
        // The forced dialog ignores the given update text and shows a fixed one; null in the last
        // place means there is no second button.
        var expected = force
            ? new ShownDialog("当前版本过旧，请下载新版本！", "前往下载", null)
            : new ShownDialog("更新说明", "稍后再说", "前往下载");
        Assert.Equal(expected, harness.Peers.Open);
        harness.Press(button, task);

        Assert.Equal(postponed, CheckHarness.Outcome(task));
        Assert.Equal(opened ? ["https://dl.test/p.apk"] : [], harness.Host.UrlOpener.Opened);
    }

    [Fact]
    public void ShowNativeUpgradeDialog_ForcedWithoutAddress_NothingOpened()
    {
        using var harness = new CheckHarness();

        // An empty address does not stop the forced dialog: it still appears, and pressing its
        // button ends the task with false.
        var task = harness.Entrance.ShowNativeUpgradeDialog("x", "", true);
        harness.RunUntilSettled(task);
        harness.Press(0, task);

        Assert.False(CheckHarness.Outcome(task));
        Assert.Empty(harness.Host.UrlOpener.Opened);
        // Read after the task has ended: the static strict-update state is still set once a forced
        // dialog is closed.
        Assert.True(Entrance.IsStrictUpdateFlow());
    }
}
