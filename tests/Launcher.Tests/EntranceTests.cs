/*
 * Runs the launcher's entry flow against simulated channels, from consent up to the update check,
 * and separately the step that instantiates the start template. A test builds a LauncherHarness,
 * which starts the entrance unless told not to, then answers the channel and advances frames by
 * hand. Nothing moves on between those calls, so the order of agreement, time scale changes and
 * RunFrames decides what can be seen. Results are read from the log, the tips text, the canvas
 * children and the calls counted on the activity. HuaweiChannel supplies the channel that requires
 * the launcher's own consent screen, and ScreenWithout a canvas that lacks one expected child.
 */
using Main;
using Platform.Core;
using Platform.Tasks;
using Platform.UI;
using StandIns.ChannelSdk;
using Testing;
using Velmora;

namespace Launcher.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// they change static state such as Time.TimeScale, UnobservedErrors.Handler and the built-in
/// content.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceTests
{
    /// <summary>
    /// Marks the start of the update check. The log line carries the prefix, while the tips text on
    /// screen shows the same sentence without it.
    /// </summary>
    private const string UpdateCheckTips = "Hotupdate Log：正在初始化游戏数据,请稍等!";
    /// <summary>
    /// Logged in place of a second update check when one has already been admitted.
    /// </summary>
    private const string RefusedWarning = "忽略重复的启动更新检查请求";

    /// <summary>
    /// Both rows expect the same outcome: on this channel the launcher's own modal stays hidden and
    /// the stored flag changes nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_ConsentNotRequired_ShowsChannelDialogWhateverTheFlagAndWaitsForIt(bool consentStored)
    {
        var activity = LauncherHarness.PlainActivity();
        using var launcher = new LauncherHarness(new FakeNativeRuntime(activity), consentStored);

        Assert.True(launcher.Canvas.FindChild("HotfixAssetsTool")!.ActiveSelf);
        Assert.False(launcher.PrivacyModal.ActiveSelf);
        Assert.Equal(1, activity.CountCalls("sdkShowPrivacyDialog"));
        // Thirty frames without an answer show that the flow waits for the agreement and does not
        // time out into the update check.
        launcher.Host.RunFrames(30);
        Assert.False(launcher.Host.Logs.Contains(UpdateCheckTips));

        launcher.AgreeOnChannel();
        launcher.Host.RunFrames(1);
        Assert.True(launcher.Host.Logs.Contains(UpdateCheckTips));
        Assert.Equal("正在初始化游戏数据,请稍等!", launcher.TipsText);
        activity.AssertNoUnscriptedCalls();
    }

    [Fact]
    public void Start_ConsentRequiredAndStored_SkipsConsentScreen()
    {
        // The prompt holds its callback, so Asked proves that the channel dialog was reached while
        // the flow is still waiting behind it.
        var prompt = new HeldChannelPrompt();
        using var launcher = new LauncherHarness(HuaweiChannel(prompt), consentStored: true);
        launcher.Host.RunFrames(2);

        Assert.False(launcher.PrivacyModal.ActiveSelf);
        Assert.Single(prompt.Asked);
    }

    [Fact]
    public void Confirm_ConsentRequired_ChannelDialogStillShownAndOnlyItsAgreementStartsUpdateCheck()
    {
        var prompt = new HeldChannelPrompt();
        using var launcher = new LauncherHarness(HuaweiChannel(prompt));
        Assert.True(launcher.PrivacyModal.ActiveSelf);
        // The modal needs an event system to take the click. One exists on this path, whereas a
        // start on the plain channel leaves EventSystem.Current null.
        Assert.NotNull(EventSystem.Current);
        // The order matters: the channel is not asked until the launcher's own screen has been
        // confirmed.
        Assert.Empty(prompt.Asked);

        launcher.Click("PrivacyModal/Panel/ConfirmButton");
        launcher.Host.RunFrames(2);

        Assert.False(launcher.PrivacyModal.ActiveSelf);
        Assert.Single(prompt.Asked);
        Assert.False(launcher.Host.Logs.Contains(UpdateCheckTips));
        // Button 0 is the agreement. The check may begin some frames after the callback, so the
        // test runs until the log line appears instead of counting frames.
        prompt.AnswerAll(0);
        launcher.Host.RunUntil(() => launcher.Host.Logs.Contains(UpdateCheckTips), 10, "update check started");
    }

    [Fact]
    public void ChannelRefusal_ConsentRequired_KeepsWaitingOnTheScreen()
    {
        var prompt = new HeldChannelPrompt();
        using var launcher = new LauncherHarness(HuaweiChannel(prompt), consentStored: true);
        launcher.Host.RunFrames(1);

        // Button 1 refuses. The flow then neither starts the check nor writes a tip, even after 30
        // more frames.
        prompt.AnswerAll(1);
        launcher.Host.RunFrames(30);

        Assert.False(launcher.Host.Logs.Contains(UpdateCheckTips));
        Assert.Empty(launcher.TipsText);
    }

    [Fact]
    public void StartPreHotUpdateFlow_TwiceBeforeAgreement_SecondCheckUpdateRefused()
    {
        var activity = LauncherHarness.PlainActivity();
        using var launcher = new LauncherHarness(new FakeNativeRuntime(activity));
        // The harness has already started the flow once, so this call opens a second channel
        // dialog. One agreement releases both waits: the first is admitted and the second gets the
        // warning, hence the counts 2, 1 and 1.
        launcher.Entrance!.StartPreHotUpdateFlow();

        launcher.AgreeOnChannel();
        launcher.Host.RunFrames(1);

        Assert.Equal(2, activity.CountCalls("sdkShowPrivacyDialog"));
        Assert.Equal(1, launcher.Host.Logs.Count(UpdateCheckTips));
        Assert.Equal(1, launcher.Host.Logs.Count(RefusedWarning));
    }

    [Fact]
    public void CheckUpdate_AfterStartUp_OnlyWarns()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        launcher.AgreeOnChannel();
        launcher.Host.RunFrames(5);
        // The count is taken once start-up has settled, so exactly one added line proves that the
        // repeated call did nothing but warn.
        var lines = launcher.Host.Logs.Entries.Count;

        launcher.Entrance!.CheckUpdate();

        Assert.Equal(lines + 1, launcher.Host.Logs.Entries.Count);
        Assert.Equal(Platform.Logging.LogLevel.Warning, launcher.Host.Logs.Entries[^1].Level);
        Assert.Equal(RefusedWarning, launcher.Host.Logs.Entries[^1].Message);
    }

    [Fact]
    public void UpdateCheck_Admitted_StartsTheClientVersionCheck()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        launcher.AgreeOnChannel();
        // These frames carry the flow past its short initial wait, after which the tip changes
        // from initialising to checking the client version.
        launcher.Host.RunFrames(5);

        Assert.Equal("正在检查客户端版本...", launcher.TipsText);
    }

    [Fact]
    public void UpdateCheck_TimeScaleZero_TenMillisecondWaitNeverEnds()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        // The wait runs on scaled time. At scale 0 it is still pending after 120 frames, and at
        // scale 1 two frames are enough to end it.
        Time.TimeScale = 0;
        launcher.AgreeOnChannel();
        launcher.Host.RunFrames(120);
        Assert.Equal("正在初始化游戏数据,请稍等!", launcher.TipsText);

        Time.TimeScale = 1;
        launcher.Host.RunFrames(2);
        Assert.NotEqual("正在初始化游戏数据,请稍等!", launcher.TipsText);
    }

    [Fact]
    public void UpdateTips_BeforeTheScreenExists_DoesNothing()
    {
        // Without a start there is no canvas for the static UpdateTips to write to, so the call
        // must return without throwing or logging.
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()), start: false);

        Entrance.UpdateTips("x", true);

        Assert.Empty(launcher.Host.Logs.Entries);
        Assert.Null(Entrance.LauncherCanvas);
    }

    /// <summary>
    /// Where consent is not required, the missing modal goes unnoticed and the channel dialog still
    /// opens once. Where it is required, the load failure is logged.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "Hotupdate Log：隐私协议界面加载失败，请重新启动游戏")]
    public void Start_NoPrivacyModal_GoesOnAndReportsOnlyWhenConsentIsRequired(bool consentRequired, string? tips)
    {
        var activity = LauncherHarness.PlainActivity();
        Platform.Native.INativeRuntime native = consentRequired ? HuaweiChannel(new HeldChannelPrompt()) : new FakeNativeRuntime(activity);
        using var launcher = new LauncherHarness(native, launchCanvasJson: ScreenWithout("PrivacyModal"));

        if (tips is null)
        {
            Assert.Equal(1, activity.CountCalls("sdkShowPrivacyDialog"));
        }
        else
        {
            Assert.True(launcher.Host.Logs.Contains(tips));
        }
    }

    [Fact]
    public void Start_NoHotfixAssetsTool_EndsWithTheErrorLogged()
    {
        var activity = LauncherHarness.PlainActivity();
        var errors = new List<Exception>();
        // Nobody awaits the start-up, so its exception surfaces through this hook. It must be set
        // before the harness is built, because the error occurs during the start, and cleared
        // afterwards because it is static.
        UnobservedErrors.Handler = errors.Add;
        try
        {
            using var launcher = new LauncherHarness(new FakeNativeRuntime(activity), launchCanvasJson: ScreenWithout("HotfixAssetsTool"));

            Assert.Contains("HotfixAssetsTool", Assert.Single(errors).Message, StringComparison.Ordinal);
            // The failed lookup ends the flow before the channel is asked for consent.
            Assert.Equal(0, activity.CountCalls("sdkShowPrivacyDialog"));
        }
        finally
        {
            UnobservedErrors.Handler = null;
        }
    }

    [Fact]
    public void ResetStartupGate_SecondEngineRun_AdmitsUpdateCheckAgain()
    {
        int firstRun;
        // The first run is disposed before the second begins, so its log count is copied out
        // inside the block. The second run must be admitted afresh: one check in each and no
        // refusal warning.
        using (var first = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity())))
        {
            first.AgreeOnChannel();
            first.Host.RunFrames(2);
            firstRun = first.Host.Logs.Count(UpdateCheckTips);
        }

        using var second = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        second.AgreeOnChannel();
        second.Host.RunFrames(2);

        Assert.Equal((1, 1), (firstRun, second.Host.Logs.Count(UpdateCheckTips)));
        Assert.False(second.Host.Logs.Contains(RefusedWarning));
    }

    [Fact]
    public void StartEnterGame_Twice_InstantiatesTheStartTemplateOnceAfterTheScaledWait()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        // The start template is loaded from built-in content by this path. Without the entry the
        // call fails, as the next test shows.
        Platform.Content.ContentSystem.BuiltIn.Add("Common/Start.prefab", """{ "name": "Start" }"""u8.ToArray());
        Time.TimeScale = 0;

        launcher.Entrance!.StartEnterGame();
        // The tip appears at once, but the template is held back by a wait on scaled time, so 60
        // frames at scale 0 create nothing.
        launcher.Host.RunFrames(60);
        Assert.Null(GameObject.Find("Start"));
        Assert.Equal("加载主界面,初始化游戏...", launcher.TipsText);

        Time.TimeScale = 1;
        launcher.Host.RunFrames(3);
        // The repeat comes after the template exists. It adds a warning but no second root object
        // and no second loading line.
        launcher.Entrance!.StartEnterGame();
        launcher.Host.RunFrames(3);

        Assert.Single(launcher.Host.Engine.Roots, r => r.Name == "Start");
        Assert.Equal(1, launcher.Host.Logs.Count("Hotupdate Log：加载主界面,初始化游戏..."));
        Assert.Equal(1, launcher.Host.Logs.Count("忽略重复的 Launcher 实例化请求"));
        Assert.True(launcher.Canvas.ActiveSelf);
    }

    [Fact]
    public void StartEnterGame_TemplateMissing_ErrorGoesToTheUnobservedHook()
    {
        // StartEnterGame hands no task back to the test, so the missing template can be observed
        // only through this static hook.
        var errors = new List<Exception>();
        UnobservedErrors.Handler = errors.Add;
        try
        {
            using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));

            launcher.Entrance!.StartEnterGame();
            launcher.Host.RunFrames(5);

            Assert.Contains("Common/Start.prefab", Assert.Single(errors).Message, StringComparison.Ordinal);
        }
        finally
        {
            UnobservedErrors.Handler = null;
        }
    }

    /// <summary>
    /// Gives the channel on which the launcher must show its own consent screen before the
    /// channel's dialog.
    /// </summary>
    internal static SimulatedChannelSdk HuaweiChannel(IChannelPrompt prompt) =>
        new(new SimulatedChannelOptions { Contract = SimulatedChannelContract.Unified, ProviderKey = "huawei" }, prompt);

    /// <summary>
    /// Renames the child to "Other" instead of removing it, so its components remain but a lookup
    /// by name fails. For "PrivacyModal" the children are HotfixAssetsTool and Other. In this raw
    /// string single braces are JSON and double braces are interpolated.
    /// </summary>
    private static string ScreenWithout(string child) => $$"""
        { "name": "LaunchCanvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "Platform.UI.Canvas" } ],
          "children": [
            { "name": "{{(child == "HotfixAssetsTool" ? "Other" : "HotfixAssetsTool")}}", "components": [ { "type": "Main.HotfixAssetsTool" } ],
              "children": [ { "name": "ShowTips", "components": [ { "type": "Platform.UI.Text" } ] }, { "name": "Process", "components": [ { "type": "Platform.UI.Text" } ] } ] },
            { "name": "{{(child == "PrivacyModal" ? "Other" : "PrivacyModal")}}", "components": [ { "type": "Main.PrivacyModal" } ] } ] }
        """;
}
