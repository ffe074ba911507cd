using System.Text;
using Desktop;
using Platform.Core;
using Platform.UI;
using StandIns.ChannelSdk;
using StandIns.Gateway;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Native account mode in the window, driven the way a player does it: real X pointer events on the channel's privacy
/// dialog, the sample game's account screen, the account login dialog, the wallet chooser (double-clicked) and the
/// cashier; the status panel checked on screenshots kept in artifacts/ for people, and on what the run and its
/// stand-ins report. The SDK's dialogs are clicked once they take clicks, as a player who has read them would.
/// </summary>
public sealed class NativeAccountWindowTests(ITestOutputHelper output)
{
    // Where the account screen puts its buttons and its status panel's first line in the 1280x720 window.
    private const int LoginX = 230;
    private const int EnterServerX = 538;
    private const int FirstRowY = 144;
    private const int PayX = 538;
    private const int SecondRowY = 220;
    private static readonly (int X0, int Y0, int X1, int Y1) StatusFirstLine = (90, 349, 678, 380);

    // The SDK's dialogs: the accepting button is on the right of two, or of three.
    private const int AcceptOfTwoX = 779;
    private const int AcceptOfThreeX = 825;
    private const int DialogButtonY = 466;

    private static readonly (int R, int G, int B) DialogPanel = (247, 247, 250);
    private static readonly (int R, int G, int B) DialogAccept = (41, 120, 245);

    [Fact]
    [Trait("Needs", "Display")]
    public async Task Window_LoginDialogWalletAndCashierClicked_StatusPanelFollowsOnScreen()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        // The window library reads DISPLAY from the process environment, which .NET does not write through to.
        ProcessEnvironment.Set("DISPLAY", display.Name);
        await using var harness = await ColdStartHarness.StartAsync();
        var watch = new FrameWatch();
        var shots = new Shots();
        GatewayStandIn? gateway = null;
        Task? driver = null;
        var code = await Program.RunAsync(
            DesktopOptions.Parse(harness.Args("--channel", "native")),
            (engine, _, standIn) =>
            {
                gateway = standIn;
                watch.Attach(engine);
                driver = Task.Run(() => DriveAsync(display.Name, watch, shots));
            });

        await driver!;
        Assert.Equal(0, code);
        Assert.Equal([GatewayStandIn.LoginPath, GatewayStandIn.PaymentPreparePath], gateway!.Requests.Select(r => r.PathAndQuery));
        Assert.Equal("收银台已返回", shots.LastOutcome);
        AssertDialog(shots.LoginDialog, AcceptOfTwoX, "account login dialog");
        AssertDialog(shots.Wallet, AcceptOfThreeX, "wallet chooser");
        AssertDialog(shots.Cashier, AcceptOfTwoX, "cashier");
        using var loggedIn = new Screenshot(shots.LoggedIn);
        using var entered = new Screenshot(shots.Entered);
        using var paid = new Screenshot(shots.Paid);
        Assert.True(loggedIn.Count(StatusFirstLine.X0, StatusFirstLine.Y0, StatusFirstLine.X1, StatusFirstLine.Y1, IsInk) > 100, "no status line drawn after the login");
        Assert.NotEqual(InkOf(loggedIn), InkOf(entered));
        Assert.NotEqual(InkOf(entered), InkOf(paid));
    }

    private static async Task DriveAsync(string display, FrameWatch watch, Shots shots)
    {
        try
        {
            await watch.UntilAsync(() => DialogShown("渠道用户协议与隐私政策"), "the channel's privacy dialog");
            await XScreenCapture.CaptureWhenAsync(display, Artifacts.Path("native-privacy-dialog.png"), "the privacy dialog", IsDialogOfTwo);
            await watch.UntilAsync(DialogTakesClicks, "the privacy dialog taking clicks");
            await XDoTool.ClickAsync(display, watch.FramesAsync, AcceptOfTwoX, DialogButtonY);

            await watch.UntilAsync(() => AccountScript.Account?.FindChild("Login") is { ActiveInHierarchy: true } && !DialogShown(null), "the account screen");
            await XDoTool.ClickAsync(display, watch.FramesAsync, LoginX, FirstRowY);
            await watch.UntilAsync(() => DialogShown("账号登录"), "the account login dialog");
            shots.LoginDialog = Artifacts.Path("native-login-dialog.png");
            await XScreenCapture.CaptureWhenAsync(display, shots.LoginDialog, "the account login dialog", IsDialogOfTwo);
            await watch.UntilAsync(DialogTakesClicks, "the account login dialog taking clicks");
            await XDoTool.ClickAsync(display, watch.FramesAsync, AcceptOfTwoX, DialogButtonY);

            await watch.UntilAsync(() => AccountScript.Status.Contains("已登录: 是", StringComparison.Ordinal) && !DialogShown(null), "logged in on the status panel");
            shots.LoggedIn = Artifacts.Path("native-logged-in.png");
            await XScreenCapture.CaptureWhenAsync(display, shots.LoggedIn, "the status panel after the login", image => !IsDialogOfTwo(image) && HasStatusInk(image));
            await XDoTool.ClickAsync(display, watch.FramesAsync, EnterServerX, FirstRowY);

            await watch.UntilAsync(() => AccountScript.Last == "已进入服务器" && AccountScript.Status.Contains("服务器: 已进入 1 服", StringComparison.Ordinal), "admitted on the status panel");
            shots.Entered = Artifacts.Path("native-entered-server.png");
            await XScreenCapture.CaptureWhenAsync(display, shots.Entered, "the status panel after entering the server", StatusChangedFrom(shots.LoggedIn));
            await XDoTool.ClickAsync(display, watch.FramesAsync, PayX, SecondRowY);

            await watch.UntilAsync(() => DialogShown("选择支付方式"), "the wallet chooser");
            shots.Wallet = Artifacts.Path("native-wallet-chooser.png");
            await XScreenCapture.CaptureWhenAsync(display, shots.Wallet, "the wallet chooser", image => IsDialog(image, AcceptOfThreeX));
            await watch.UntilAsync(DialogTakesClicks, "the wallet chooser taking clicks");

            // A double-click on the wallet: its second click comes as soon as the cashier shows, where the cashier's
            // own accepting button lies, and must not pay.
            await XDoTool.TapAsync(display, watch.FramesAsync, AcceptOfThreeX, DialogButtonY);
            await watch.UntilAsync(() => DialogShown("收银台"), "the cashier");
            await XDoTool.TapHereAsync(display);
            await watch.FramesAsync(30);
            Assert.True(
                await watch.LookAsync(() => DialogShown("收银台") && AccountScript.Last != "收银台已返回"),
                "the second click of the double-click on the wallet paid at the cashier beneath it");

            shots.Cashier = Artifacts.Path("native-cashier.png");
            await XScreenCapture.CaptureWhenAsync(display, shots.Cashier, "the cashier", IsDialogOfTwo);
            await watch.UntilAsync(DialogTakesClicks, "the cashier taking clicks");
            await XDoTool.ClickAsync(display, watch.FramesAsync, AcceptOfTwoX, DialogButtonY);

            await watch.UntilAsync(() => AccountScript.Last == "收银台已返回" && !DialogShown(null), "the cashier's return on the status panel");
            shots.LastOutcome = "收银台已返回";
            shots.Paid = Artifacts.Path("native-cashier-returned.png");
            await XScreenCapture.CaptureWhenAsync(display, shots.Paid, "the status panel after the cashier", image => !IsDialogOfTwo(image) && StatusChangedFrom(shots.Entered)(image));
        }
        finally
        {
            watch.Quit();
        }
    }

    /// <summary>Whether an SDK dialog titled <paramref name="title"/> (any dialog when null) is open; main thread only.</summary>
    private static bool DialogShown(string? title)
    {
        var dialog = GameObject.Find(DrawnChannelPrompt.RootName)?.FindChild(DrawnChannelPrompt.DialogName);
        return dialog is { IsDestroyPending: false }
            && (title is null || dialog.FindPath("Panel/Title")?.GetComponent<Text>()?.Value == title);
    }

    /// <summary>Whether the open SDK dialog's buttons take clicks yet; main thread only.</summary>
    private static bool DialogTakesClicks()
    {
        var dialog = GameObject.Find(DrawnChannelPrompt.RootName)?.FindChild(DrawnChannelPrompt.DialogName);
        return dialog?.FindPath("Panel/Button0")?.GetComponent<Image>() is { RaycastTarget: true };
    }

    private static bool IsInk((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool IsDialog(Screenshot image, int acceptX) =>
        Screenshot.IsNear(DialogPanel, image.At(640, 300), 10) && Screenshot.IsNear(DialogAccept, image.At(acceptX, DialogButtonY - 20), 10);

    private static bool IsDialogOfTwo(Screenshot image) => IsDialog(image, AcceptOfTwoX);

    private static bool HasStatusInk(Screenshot image) =>
        image.Count(StatusFirstLine.X0, StatusFirstLine.Y0, StatusFirstLine.X1, StatusFirstLine.Y1, IsInk) > 100;

    /// <summary>Which pixels of the status panel's first line are ink, as a text to compare screenshots by.</summary>
    private static string InkOf(Screenshot image)
    {
        var ink = new StringBuilder();
        for (var y = StatusFirstLine.Y0; y < StatusFirstLine.Y1; y++)
        {
            for (var x = StatusFirstLine.X0; x < StatusFirstLine.X1; x++)
            {
                ink.Append(IsInk(image.At(x, y)) ? '#' : '.');
            }
        }

        return ink.ToString();
    }

    private static Func<Screenshot, bool> StatusChangedFrom(string earlier)
    {
        string before;
        using (var image = new Screenshot(earlier))
        {
            before = InkOf(image);
        }

        return image => HasStatusInk(image) && InkOf(image) != before;
    }

    private static void AssertDialog(string path, int acceptX, string what)
    {
        using var image = new Screenshot(path);
        image.AssertNear(DialogPanel, 640, 300, what + " panel");
        image.AssertNear(DialogAccept, acceptX, DialogButtonY - 20, what + "'s accepting button");
        Assert.True(image.CountDifferent(360, 210, 920, 260, DialogPanel) > 200, "no title drawn on the " + what);
    }

    /// <summary>The screenshots the drive kept, and the last outcome it saw on the status panel.</summary>
    private sealed class Shots
    {
        public string LoginDialog { get; set; } = "";

        public string LoggedIn { get; set; } = "";

        public string Entered { get; set; } = "";

        public string Wallet { get; set; } = "";

        public string Cashier { get; set; } = "";

        public string Paid { get; set; } = "";

        public string LastOutcome { get; set; } = "";
    }
}
