/*
 * Checks how timing and the pressed button decide whether pointer input answers a drawn dialog.
 * The tests open a dialog on a headless host, run a frame before looking up a button, then move
 * the clock by hand and press, release or click at a fixed screen point. Callbacks write to local
 * lists, which the asserts compare. Centre and Title go through Dialog, which takes the last child
 * not pending destruction, so they read the upper dialog while an answered one is still going
 * away.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;
using StandIns.ChannelSdk;

namespace StandIns.Tests.ChannelSdk;

/// <summary>When a press and a release on one of the SDK's drawn dialogs make a click that answers it.</summary>
[Collection(EngineCollection.Name)]
public sealed class DrawnChannelPromptClickTests
{
    private static readonly string[] CashierButtons = ["Pay", "Close"];
    private static readonly string[] WalletButtons = ["Alipay", "WeChat Pay", "Cancel"];

    /// <summary>
    /// The row 0.3/0.6 against 0.4/0.4 shows that the press time counts: a release at 0.6 does not
    /// help when its press came at 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, false)]
    [InlineData(0.3, 0.3, false)]
    [InlineData(0.3, 0.6, false)]
    [InlineData(0.4, 0.4, true)]
    [InlineData(0.4, 0.8, true)]
    public void PressAndRelease_SecondsAfterShown_AnswerOnlyOncePressedAfterTheDelay(double pressAt, double releaseAt, bool answers)
    {
        using var host = new HeadlessHost();
        var answered = new List<int>();
        new DrawnChannelPrompt().Ask("Cashier", "6.00 CNY", CashierButtons, answered.Add);
        host.RunFrames(1);
        var pay = Centre("Panel/Button0");

        host.AdvanceTime(pressAt);
        PointerInput.Press(pay);
        host.RunFrames(1);
        // Both times count from when the dialog was shown, so only the difference is added: 0.4
        // and 0.8 advance another 0.4.
        host.AdvanceTime(releaseAt - pressAt);
        PointerInput.Release(pay);
        host.RunFrames(1);

        Assert.Equal(answers ? [0] : [], answered);
        if (!answers)
        {
            // Still open, and a click once the player has seen it answers.
            host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
            PointerInput.Click(pay);
            host.RunFrames(1);
            Assert.Equal([0], answered);
        }
    }

    [Fact]
    public void DoubleClick_OnTheWalletChooser_SecondClickDoesNotPayOnTheCashierBeneath()
    {
        using var host = new HeadlessHost();
        var prompt = new DrawnChannelPrompt();
        var paid = new List<int>();
        // The wallet's answer opens the cashier from inside the callback, whichever index it gets,
        // so the second dialog comes up under the same pointer position.
        prompt.Ask("Choose wallet", "Which wallet?", WalletButtons, _ => prompt.Ask("Cashier", "6.00 CNY", CashierButtons, paid.Add));
        host.RunFrames(1);
        host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        var alipay = Centre("Panel/Button0");

        PointerInput.Click(alipay);
        host.RunFrames(1);
        Assert.Equal("收银台", Title());
        // 0.12 seconds is well below the 0.3 that the timing test shows to be too early.
        host.AdvanceTime(0.12);
        PointerInput.Click(alipay);
        host.RunFrames(1);

        Assert.Empty(paid);
        Assert.Equal("收银台", Title());

        host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        // Paying at the unchanged point proves that the dropped click did lie on the cashier's
        // first button and failed only by its timing.
        PointerInput.Click(alipay);
        host.RunFrames(1);

        Assert.Equal([0], paid);
        Assert.Null(GameObject.Find(DrawnChannelPrompt.DialogName));
    }

    [Fact]
    public void PressOnADialogThatCloses_ReleasedOnTheNextAtTheSameSpot_IsNoClick()
    {
        using var host = new HeadlessHost();
        var prompt = new DrawnChannelPrompt();
        var answered = new List<string>();
        prompt.Ask("Choose wallet", "Which wallet?", WalletButtons, i => answered.Add("wallet " + i));
        host.RunFrames(1);
        host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        var alipay = Centre("Panel/Button0");
        PointerInput.Press(alipay);
        host.RunFrames(1);

        prompt.Dismiss("Choose wallet");
        prompt.Ask("Cashier", "6.00 CNY", CashierButtons, i => answered.Add("cashier " + i));
        host.RunFrames(1);
        // Waiting out the full delay rules out the timing rule, so the release can fail only
        // because its press began on the dismissed dialog.
        host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        host.RunFrames(1);
        PointerInput.Release(alipay);
        host.RunFrames(1);

        Assert.Empty(answered);
        Assert.Equal("收银台", Title());
    }

    /// <summary>Where the middle of an element of the open dialog is on screen.</summary>
    private static Vector2 Centre(string path) =>
        UiScreen.CanvasToScreen(Dialog().FindPath(path)!.GetComponent<RectTransform>()!.WorldRect.Center);

    private static string? Title() => Dialog().FindPath("Panel/Title")?.GetComponent<Text>()?.Value;

    /// <summary>The topmost open dialog.</summary>
    private static GameObject Dialog() =>
        GameObject.Find(DrawnChannelPrompt.RootName)?.Children.LastOrDefault(c => c.Name == DrawnChannelPrompt.DialogName && !c.IsDestroyPending)
        ?? throw new Xunit.Sdk.XunitException("no SDK dialog is open");
}
