/*
 * Checks the dialogs that the launcher screen builds at run time: their layout, the result of a
 * click, replacement by a newer dialog and the event system that input needs. ShowDialog builds an
 * overlay under HotfixAssetsTool and returns a task that stays pending until a button is pressed.
 * Tests click through PointerInput, run frames and then read the task with ResultOf. The result
 * names the side of the button, 0 for left and 1 for right, and not its position among the buttons
 * shown.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;
using Testing;

namespace Launcher.Tests;

/// <summary>
/// Shares the collection with the other launcher tests so that they do not run in parallel, since
/// EventSystem.Current is static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HotfixAssetsToolDialogsTests
{
    private const string EventSystemLine = "[HotfixAssetsTool] Created a launch input event system so the update dialogs can take input.";
    private static readonly Color Blue = new(0.2f, 0.6f, 1f, 1f);
    private static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>
    /// A row holds the two labels, the index of the button to press, the texts expected, four
    /// anchor values per button (min x, min y, max x, max y) and the colours. A null or empty label
    /// drops its button. The one that remains is widened to 0.2 to 0.8 and is blue on either side.
    /// </summary>
    public static TheoryData<string?, string?, int, string[], float[], Color[]> Layouts => new()
    {
        { "重试", "退出", 0, ["重试", "退出"], [0.05f, 0.05f, 0.45f, 0.3f, 0.55f, 0.05f, 0.95f, 0.3f], [Blue, Grey] },
        { "稍后再说", "前往下载", 1, ["稍后再说", "前往下载"], [0.05f, 0.05f, 0.45f, 0.3f, 0.55f, 0.05f, 0.95f, 0.3f], [Blue, Grey] },
        { "重试", null, 0, ["重试"], [0.2f, 0.05f, 0.8f, 0.3f], [Blue] },
        { "退出", "", 0, ["退出"], [0.2f, 0.05f, 0.8f, 0.3f], [Blue] },
        { null, "前往下载", 0, ["前往下载"], [0.2f, 0.05f, 0.8f, 0.3f], [Blue] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ShowDialog_Layout_ButtonsPlacedColouredAndClickGivesTheirResult(
        string? left, string? right, int press, string[] texts, float[] anchors, Color[] colours)
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));

        var result = launcher.Tool.ShowDialog("第一行\n第二行", left, right);

        var overlay = launcher.Canvas.FindPath("HotfixAssetsTool/DialogOverlay")!;
        // The last sibling is drawn on top, so the overlay covers the rest of the tool's content.
        Assert.Same(overlay, overlay.Parent!.Children[^1]);
        AssertRect(overlay, Vector2.Zero, Vector2.One);
        Assert.Equal(new Color(0f, 0f, 0f, 0.7f), overlay.GetComponent<Image>()!.Color);
        // The shade must catch pointer hits, or clicks beside the panel would reach what lies
        // behind it.
        Assert.True(overlay.GetComponent<Image>()!.RaycastTarget);
        var panel = overlay.FindChild("Panel")!;
        var panelRect = panel.GetComponent<RectTransform>()!;
        var centre = new Vector2(0.5f, 0.5f);
        // Both anchors sit at the centre, so the panel keeps its size of 400 by 250 whatever the
        // screen size.
        Assert.Equal((centre, centre, new Vector2(400, 250), Vector2.Zero), (panelRect.AnchorMin, panelRect.AnchorMax, panelRect.SizeDelta, panelRect.AnchoredPosition));
        Assert.Equal(new Color(0.15f, 0.15f, 0.15f, 0.95f), panel.GetComponent<Image>()!.Color);
        var message = panel.FindChild("Message")!;
        AssertRect(message, new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.9f));
        var messageText = message.GetComponent<Text>()!;
        Assert.Equal(("第一行\n第二行", 22, TextAnchor.MiddleCenter, Color.White), (messageText.Value, messageText.FontSize, messageText.Alignment, messageText.Color));

        var buttons = panel.Children.Where(c => c.Name == "Btn").ToArray();
        Assert.Equal(texts, buttons.Select(b => b.FindChild("Text")!.GetComponent<Text>()!.Value));
        for (var i = 0; i < buttons.Length; i++)
        {
            // Four values belong to one button, so button 1 starts at index 4 and is expected from
            // (0.55, 0.05) to (0.95, 0.3).
            AssertRect(buttons[i], new Vector2(anchors[i * 4], anchors[(i * 4) + 1]), new Vector2(anchors[(i * 4) + 2], anchors[(i * 4) + 3]));
            Assert.Equal(colours[i], buttons[i].GetComponent<Image>()!.Color);
            Assert.Same(buttons[i].GetComponent<Image>(), buttons[i].GetComponent<Button>()!.TargetGraphic);
            var label = buttons[i].FindChild("Text")!;
            AssertRect(label, Vector2.Zero, Vector2.One);
            var labelText = label.GetComponent<Text>()!;
            // The label fills the button but is no raycast target, so it does not take the click
            // in the button's place.
            Assert.Equal((20, TextAnchor.MiddleCenter, Color.White, false), (labelText.FontSize, labelText.Alignment, labelText.Color, labelText.RaycastTarget));
        }

        // A lone right button is pressed at index 0 but must still give 1, because its left label
        // is null or empty. With "重试" and "退出", index 0 gives 0.
        var expected = press == 1 ? 1 : (left is null or "" ? 1 : 0);
        PointerInput.Click(buttons[press].GetComponent<RectTransform>()!);
        launcher.Host.RunFrames(1);

        Assert.True(result.IsCompletedSuccessfully);
        Assert.Equal(expected, ResultOf(result));
        // The click removes the overlay, while the tool's own children, such as ShowTips, have to
        // survive.
        Assert.False(overlay.IsAlive);
        Assert.NotNull(launcher.Canvas.FindChild("HotfixAssetsTool")!.FindChild("ShowTips"));
    }

    [Fact]
    public void ShowDialog_TwoClicksInOneFrame_FirstResultOnly()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        var result = launcher.Tool.ShowDialog("m", "左", "右");
        var buttons = launcher.Canvas.FindPath("HotfixAssetsTool/DialogOverlay/Panel")!.Children.Where(c => c.Name == "Btn").ToArray();

        // Both clicks land before a frame runs, so the overlay may still be there for the second.
        // The right button came first, and its result 1 must stand.
        PointerInput.Click(buttons[1].GetComponent<RectTransform>()!);
        PointerInput.Click(buttons[0].GetComponent<RectTransform>()!);
        launcher.Host.RunFrames(1);

        Assert.Equal(1, ResultOf(result));
    }

    [Fact]
    public void ShowDialog_SecondWhileOpen_ReplacesFirstWhoseCallerKeepsWaiting()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        var tool = launcher.Canvas.FindChild("HotfixAssetsTool")!;
        var first = launcher.Tool.ShowDialog("first", "重试", null);
        // Held before the second call, because afterwards a lookup by name could find the new
        // overlay instead.
        var firstOverlay = tool.FindChild("DialogOverlay")!;

        var second = launcher.Tool.ShowDialog("second", "重试", null);
        launcher.Host.RunFrames(1);

        Assert.False(firstOverlay.IsAlive);
        var overlays = tool.Children.Where(c => c.Name == "DialogOverlay").ToArray();
        Assert.Equal("second", Assert.Single(overlays).FindPath("Panel/Message")!.GetComponent<Text>()!.Value);
        launcher.Click("HotfixAssetsTool/DialogOverlay/Panel/Btn");
        // The extra frames give the first task time to complete if it were going to. It stays
        // pending, so a caller whose dialog is replaced does not resume.
        launcher.Host.RunFrames(30);
        Assert.Equal(0, ResultOf(second));
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void ShowDialog_ClickOnShadeOutsidePanel_NothingBehindIsPressed()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        var behind = 0;
        // A full-size button added before the dialog, so the overlay becomes a later sibling and
        // lies above it.
        var back = new GameObject("Behind", launcher.Canvas.FindChild("HotfixAssetsTool"));
        back.AddComponent<RectTransform>().Stretch();
        back.AddComponent<Image>();
        back.AddComponent<Button>().OnClick.AddListener(() => behind++);
        var result = launcher.Tool.ShowDialog("m", "重试", null);

        // The point is near a screen corner, outside the centred panel. The shade takes the click,
        // which neither reaches the button behind nor closes the dialog.
        PointerInput.Click(new Vector2(20, 20));
        launcher.Host.RunFrames(1);

        Assert.Equal(0, behind);
        Assert.False(result.IsCompleted);
    }

    [Fact]
    public void EnsureLaunchEventSystem_NoneTwice_CreatesOneUnderTheScreenRootAndLogsOnce()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        // Guards the premise: if an event system already existed, the calls below would create
        // nothing.
        Assert.Null(EventSystem.Current);

        launcher.Tool.EnsureLaunchEventSystem();
        // The second call must find the one just created, leaving one child and one log line.
        launcher.Tool.EnsureLaunchEventSystem();

        var created = launcher.Canvas.FindChild("LaunchEventSystem")!;
        Assert.Same(created.GetComponent<EventSystem>(), EventSystem.Current);
        Assert.NotNull(created.GetComponent<StandaloneInputModule>());
        Assert.Single(launcher.Canvas.Children, c => c.Name == "LaunchEventSystem");
        Assert.Equal(1, launcher.Host.Logs.Count(EventSystemLine));
    }

    [Fact]
    public void EnsureLaunchEventSystem_GameHasOne_NothingCreatedOrLogged()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        // This one lies outside the launcher canvas, so the check has to look at the current event
        // system and not at the canvas children.
        new GameObject("GameEvents").AddComponent<EventSystem>();

        launcher.Tool.EnsureLaunchEventSystem();

        Assert.Null(launcher.Canvas.FindChild("LaunchEventSystem"));
        Assert.Equal(0, launcher.Host.Logs.Count(EventSystemLine));
    }

    /// <summary>The result of a dialog that must have completed on the frames already run.</summary>
    private static int ResultOf(Task<int> dialog)
    {
        // GetResult on a pending task would block this thread, which is also the one that runs the
        // frames, so completion is asserted first.
        Assert.True(dialog.IsCompletedSuccessfully, "the dialog has no result yet");
        return dialog.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Zero offsets mean that the element fills the area between its anchors exactly, so the
    /// anchors alone describe its place.
    /// </summary>
    private static void AssertRect(GameObject element, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = element.GetComponent<RectTransform>()!;
        Assert.Equal((anchorMin, anchorMax, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
    }
}
