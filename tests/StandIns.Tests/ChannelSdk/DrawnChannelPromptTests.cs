/*
 * Drives the drawn prompt through its dialog: what it shows, how it outlives a scene change, and
 * which button index reaches the callback. The tests find the dialog by name, read its texts by
 * path and click its buttons once the click delay has passed, then run frames before asserting.
 * The last test puts the prompt behind the simulated SDK and reads the answer as a bridge event
 * instead of an index. Dialog and Label throw when nothing is found, so a missing element fails
 * with a clear message.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.UI;
using Services.Tests.Bridge;
using StandIns.ChannelSdk;

namespace StandIns.Tests.ChannelSdk;

[Collection(EngineCollection.Name)]
public sealed class DrawnChannelPromptTests
{
    /// <summary>
    /// The position in this array is the answer the callback gets: 0 agrees, 1 declines.
    /// </summary>
    private static readonly string[] PrivacyButtons = ["Agree", "Decline"];
    private static readonly string[] LoginButtons = ["Sign in", "Cancel"];

    [Fact]
    public void Ask_Privacy_DrawsItsTextsOnTopmostSurvivingCanvas()
    {
        using var host = new HeadlessHost();
        // A rival canvas with sorting order 100 gives the dialog something to be drawn above, and
        // later something that the scene change does destroy.
        var game = new GameObject("GameCanvas");
        game.AddComponent<RectTransform>().Stretch();
        game.AddComponent<Canvas>().SortingOrder = 100;
        var prompt = new DrawnChannelPrompt();

        prompt.Ask("Privacy policy", "Please agree.", PrivacyButtons, _ => { });
        host.RunFrames(1);

        var dialog = Dialog();
        Assert.Equal("渠道用户协议与隐私政策", Label(dialog, "Panel/Title"));
        Assert.Contains("《隐私政策》", Label(dialog, "Panel/Message"), StringComparison.Ordinal);
        Assert.Equal(("同意", "不同意"), (Label(dialog, "Panel/Button0/Label"), Label(dialog, "Panel/Button1/Label")));
        // The topmost canvas is expected last in the raycaster's list, hence the index from the
        // end.
        Assert.Same(dialog.Root.GetComponent<Canvas>(), UiRaycaster.Canvases()[^1]);
        Assert.NotNull(EventSystem.Current);

        host.Engine.ChangeScene();
        host.RunFrames(1);

        Assert.False(game.IsAlive);
        Assert.True(dialog.IsAlive);
    }

    [Theory]
    [InlineData("Button0", 0)]
    [InlineData("Button1", 1)]
    public void Click_LoginButton_AnswersOnceAndCloses(string button, int expected)
    {
        using var host = new HeadlessHost();
        var answers = new List<int>();
        new DrawnChannelPrompt().Ask("Channel login", "Sign in as sim_user_1?", LoginButtons, answers.Add);
        host.RunFrames(1);
        var dialog = Dialog();
        // A login message is shown as passed in, under Panel/Note, while the privacy dialog has
        // its own Chinese text under Panel/Message.
        Assert.Equal("Sign in as sim_user_1?", Label(dialog, "Panel/Note"));
        var target = dialog.FindPath("Panel/" + button)!.GetComponent<RectTransform>()!;
        host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);

        PointerInput.Click(target);
        // Both clicks come before the next frame, so the second must not add another answer even
        // if the first has already closed the dialog.
        PointerInput.Click(target);
        host.RunFrames(1);

        Assert.Equal([expected], answers);
        Assert.False(dialog.IsAlive);
        Assert.Null(GameObject.Find(DrawnChannelPrompt.DialogName));
    }

    [Fact]
    public void Click_PrivacyRefused_StaysForAnotherTryThenAccepts()
    {
        using var host = new HeadlessHost();
        var answers = new List<int>();
        new DrawnChannelPrompt().Ask("Privacy policy", "Please agree.", PrivacyButtons, answers.Add);
        host.RunFrames(1);
        host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        var dialog = Dialog();

        PointerInput.Click(dialog.FindPath("Panel/Button1")!.GetComponent<RectTransform>()!);
        host.RunFrames(1);

        // Declining does not reach the callback. The dialog stays and its note changes, so the
        // caller only hears of the later acceptance.
        Assert.Empty(answers);
        Assert.True(dialog.IsAlive);
        Assert.Contains("才能继续", Label(dialog, "Panel/Note"), StringComparison.Ordinal);

        // No time is advanced here: the dialog is still the same one, so its click delay has
        // already passed.
        PointerInput.Click(dialog.FindPath("Panel/Button0")!.GetComponent<RectTransform>()!);
        host.RunFrames(1);

        Assert.Equal([0], answers);
        Assert.False(dialog.IsAlive);
    }

    [Fact]
    public void Click_ThroughSimulatedSdk_ReachesBridgeAsAnswer()
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = SimulatedChannelContract.Plain }, new DrawnChannelPrompt());
        using var h = BridgeHarness.On(sdk);

        h.Bridge.Login();
        h.Host.RunFrames(2);
        // Login has to wait for the player, so no event may arrive before a button is clicked.
        Assert.Empty(h.Events);
        h.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);

        // Button1 is the cancelling button of the login dialog, which the bridge reports as
        // LoginFail.
        PointerInput.Click(Dialog().FindPath("Panel/Button1")!.GetComponent<RectTransform>()!);
        h.Host.RunFrames(2);

        Assert.Equal(["LoginFail"], h.Events);
    }

    private static GameObject Dialog() =>
        GameObject.Find(DrawnChannelPrompt.DialogName) ?? throw new Xunit.Sdk.XunitException("no SDK dialog is open");

    private static string Label(GameObject dialog, string path) =>
        dialog.FindPath(path)?.GetComponent<Text>()?.Value ?? throw new Xunit.Sdk.XunitException("no text at " + path);
}
