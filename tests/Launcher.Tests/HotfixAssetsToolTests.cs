using Main;
using Platform.UI;
using Testing;

namespace Launcher.Tests;

[Collection(EngineCollection.Name)]
public sealed class HotfixAssetsToolTests
{
    [Theory]
    [InlineData(45.678f, "45.68")]
    [InlineData(100f, "100.00")]
    [InlineData(0f, "0.00")]
    [InlineData(50f, "50.00")]
    public void Keep2Decimals_Number_TwoDecimals(float number, string text)
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));

        Assert.Equal(text, launcher.Tool.Keep2Decimals(number));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void UpdateTipsInfo_DebugFlag_ShowsTextAndLogsOnlyWhenSet(bool debug, int lines)
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));

        launcher.Tool.UpdateTipsInfo("检查是否有更新...", debug);

        Assert.Equal("检查是否有更新...", launcher.TipsText);
        Assert.Equal(lines, launcher.Host.Logs.Count("Hotupdate Log：检查是否有更新..."));
    }

    [Fact]
    public void UpdateTipsInfo_FirstCall_BindsChildrenClearsTipsAndShowsTipsLine()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        var tool = launcher.Canvas.FindChild("HotfixAssetsTool")!;
        var process = tool.FindChild("Process")!;
        var tips = tool.FindChild("ShowTips")!;
        tips.GetComponent<Text>()!.Value = "stale";
        process.SetActive(true);

        launcher.Tool.UpdateTipsInfo("a", false);

        Assert.Equal("a", launcher.TipsText);
        Assert.True(tips.ActiveSelf);
        Assert.False(process.ActiveSelf);
        Assert.Equal("资源下载中 0.00%", process.GetComponent<Text>()!.Value);
        Assert.Same(tool.FindChild("Slider")!.GetComponent<Slider>(), launcher.Tool.BoundSlider);
    }

    [Theory]
    [InlineData("ShowTips", 0)]
    [InlineData("Process", 1)]
    public void UpdateTipsInfo_LineRemovedAfterBinding_CountsAsMissing(string removed, int lines)
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        var tool = launcher.Canvas.FindChild("HotfixAssetsTool")!;
        launcher.Tool.UpdateTipsInfo("bound", false);
        var tips = tool.FindChild("ShowTips")!;
        tips.SetActive(false);
        tool.FindChild(removed)!.Destroy();
        launcher.Host.RunFrames(1);

        launcher.Tool.UpdateTipsInfo("a", true);

        Assert.Equal(lines, launcher.Host.Logs.Count("Hotupdate Log：a"));
        Assert.False(tips.ActiveSelf);
    }

    [Fact]
    public void UpdateTipsInfo_NoTipsLine_NothingShownOrLogged()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()), launchCanvasJson: """
            { "name": "LaunchCanvas", "components": [ { "type": "Platform.UI.Canvas" } ],
              "children": [ { "name": "HotfixAssetsTool", "components": [ { "type": "Main.HotfixAssetsTool" } ] } ] }
            """);
        var lines = launcher.Host.Logs.Entries.Count;

        launcher.Tool.UpdateTipsInfo("a", true);

        Assert.Equal(lines, launcher.Host.Logs.Entries.Count);
    }
}
