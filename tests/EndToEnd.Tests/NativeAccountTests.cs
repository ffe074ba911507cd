using System.Text.Json.Nodes;
using Desktop;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Compliance;
using StandIns.ChannelSdk.Payment;
using StandIns.Gateway;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Native account mode in a whole desktop run in this process, headless, against its own stand-ins: a scripted
/// player clicks the sample game's account screen through the event system, and each outcome is read from the
/// status panel and from what the stand-ins recorded.
/// </summary>
public sealed class NativeAccountTests(ITestOutputHelper output)
{
    [Fact]
    public async Task AccountScreen_LoginToLogout_EachStepReachesTheScreenAndTheStandIns()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        var script = new AccountScript();
        // These locals are filled in while the run is going: the first two by the callback,
        // oldAccess by the Logout step. The script's lambdas capture the variables themselves, so
        // they can be written before the values exist.
        SimulatedChannelActivity? activity = null;
        GatewayStandIn? gateway = null;
        string? oldAccess = null;
        // Steps run in this order, each naming a button and the status to wait for. Logout reads
        // the access token beforehand because the session is gone afterwards; as it follows
        // Refresh, this is the rotated token.
        script
            .Then("Login", () => AccountScript.Status.Contains("已登录: 是", StringComparison.Ordinal), "Login: logged in")
            .Then("EnterServer", () => AccountScript.Last == "已进入服务器" && AccountScript.Status.Contains("服务器: 已进入 1 服", StringComparison.Ordinal), "EnterServer: admitted to server 1")
            .Shows("ReportRole", "角色已上报")
            .Shows("Pay", "收银台已返回")
            .Shows("Refresh", "会话有效")
            .Shows("Logout", "已登出", before: () => oldAccess = (string?)activity!.AccountSessions.Current?["access_token"]);

        var code = await Program.RunAsync(
            DesktopOptions.Parse(harness.Args("--headless", "--auto-consent", "--channel", "native")),
            (engine, channel, standIn) =>
            {
                activity = channel.Activity;
                gateway = standIn;

                // Short enough that the refresh rotates the session instead of only re-checking it.
                activity.AccountSessions.AccessLifetime = TimeSpan.FromSeconds(80);
                script.Attach(engine);
            });

        output.WriteLine(string.Join("\n", [.. script.Reached, script.Failure ?? "done"]));
        // Checked before the exit code so that a stuck step is reported by its own message.
        Assert.Null(script.Failure);
        Assert.Equal(0, code);
        Assert.Equal(6, script.Reached.Count);

        var requests = gateway!.Requests.Select(r => r.PathAndQuery).ToList();
        // The exact list proves both the order and the absence of other calls: entering the server
        // sends the login request and paying sends the prepare request, while the other four steps
        // send nothing to the gateway.
        Assert.Equal([GatewayStandIn.LoginPath, GatewayStandIn.PaymentPreparePath], requests);
        Assert.Single(activity!.RoleReports);
        Assert.Single(Operations(activity), o => o == "refresh");
        Assert.Single(Operations(activity), o => o == "logout");
        Assert.NotNull(oldAccess);
        Assert.Null(activity.AccountSessions.Current);
        // An empty current session is not enough by itself; the token captured before the logout
        // must also have stopped being accepted.
        Assert.False(activity.AccountSessions.IsAccessToken(oldAccess));
    }

    /// <summary>
    /// The fault text selects a branch in two switches whose defaults differ: the first falls back
    /// to the gateway refusal, the second to the compliance block. A new fault therefore needs its
    /// own case in both.
    /// </summary>
    [Theory]
    [InlineData("gateway refuses the ticket", "进入服务器失败: native_game_exchange_rejected")]
    [InlineData("cashier closed", "支付失败: payment_provider_closed")]
    [InlineData("compliance blocks play", "进入服务器失败: native_tap_compliance_required")]
    public async Task AccountScreen_OneStageFails_ItsCodeReachesTheStatusPanel(string fault, string shown)
    {
        await using var harness = await ColdStartHarness.StartAsync();
        var script = new AccountScript()
            .Then("Login", () => AccountScript.Status.Contains("已登录: 是", StringComparison.Ordinal), "Login: logged in");
        switch (fault)
        {
            case "cashier closed":
                script.Shows("EnterServer", "已进入服务器").Then("Pay", () => AccountScript.Last.StartsWith("支付失败", StringComparison.Ordinal), "Pay: failed");
                break;
            case "compliance blocks play":
                // The step with no button only waits. Without it EnterServer could be clicked
                // while play is still allowed, and the player would be admitted.
                script
                    .Then(null, () => AccountScript.Status.Contains("合规允许游戏: 否 (限制码 1030)", StringComparison.Ordinal), "compliance: blocked with 1030")
                    .Then("EnterServer", () => AccountScript.Last.StartsWith("进入服务器失败", StringComparison.Ordinal), "EnterServer: failed");
                break;
            default:
                script.Then("EnterServer", () => AccountScript.Last.StartsWith("进入服务器失败", StringComparison.Ordinal), "EnterServer: failed");
                break;
        }

        GatewayStandIn? standIn = null;
        var code = await Program.RunAsync(
            DesktopOptions.Parse(harness.Args("--headless", "--auto-consent", "--channel", "native")),
            (engine, channel, gateway) =>
            {
                standIn = gateway;
                switch (fault)
                {
                    case "gateway refuses the ticket":
                        gateway!.Fault = GatewayFault.Status403;
                        break;
                    case "cashier closed":
                        channel.Options.Payment.Fault = SimulatedPaymentFault.CashierClosed;
                        break;
                    default:
                        // A session under the anti-addiction provider's check, allowed at login and blocked a moment later.
                        channel.Activity.AccountSessions.AuthenticationProvider = "taptap";
                        var steps = channel.Options.Native.Compliance.Script;
                        // Emptied first so that only these three steps play: the check starts,
                        // play is allowed, and one second later it is blocked with 1030, the code
                        // the script waits for on the status panel.
                        steps.Clear();
                        steps.Add(SimulatedComplianceStep.CheckStarted());
                        steps.Add(SimulatedComplianceStep.Allowed());
                        steps.Add(SimulatedComplianceStep.Blocked(1030, afterSeconds: 1));
                        break;
                }

                script.Attach(engine);
            });

        output.WriteLine(string.Join("\n", [.. script.Reached, script.Failure ?? "done"]));
        Assert.Null(script.Failure);
        Assert.Equal(0, code);
        // The script's steps match only the start of the failure text; the full text with its code
        // is compared here.
        Assert.Equal(shown, script.LastShown);
        if (fault == "gateway refuses the ticket")
        {
            // The refused request is still recorded, and nothing may follow it.
            Assert.Equal([GatewayStandIn.LoginPath], standIn!.Requests.Select(r => r.PathAndQuery));
        }
    }

    /// <summary>
    /// Reads the operation from each recorded envelope. One without a payload or an operation
    /// yields null instead of throwing, so it simply matches neither name being counted.
    /// </summary>
    private static IEnumerable<string?> Operations(SimulatedChannelActivity activity) =>
        activity.Envelopes.Select(e => (string?)JsonNode.Parse(e)!["payload"]?["operation"]);
}
