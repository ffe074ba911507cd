/*
 * Exercises the simulated payment provider through PaymentHarness, either by a direct provider
 * call or by a whole payment begun with rig.Start. With a DrawnChannelPrompt a test runs frames
 * until the dialog exists, reads its texts, advances the clock by the click delay and clicks a
 * button by path. With the harness's default prompt the answer comes without a click. The last two
 * tests vary the session the payment carries.
 */
using Platform.Core;
using Platform.Json;
using Platform.UI;
using Services.Tests.NativeAccount.Payment;
using StandIns.ChannelSdk;
using Velmora;

namespace Services.Tests.StandIns;

/// <summary>The simulated payment provider's drawn dialogs: the wallet chooser and the cashier.</summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedPaymentProviderTests
{
    [Theory]
    [InlineData("Button0", "ok:alipay")]
    [InlineData("Button1", "ok:wechat-pay")]
    [InlineData("Button2", "fail:payment_cancelled")]
    public void ChooseWallet_DrawnChooser_AnswersTheWalletClicked(string button, string outcome)
    {
        using var rig = new PaymentHarness(new DrawnChannelPrompt());
        var answers = new List<string>();
        rig.Book.InvokeProvider("native_payment_cn", "payment.choose_wallet", new JsonObject(),
            result => answers.Add("ok:" + ((JsonObject)result).GetText("provider_key")),
            code => answers.Add("fail:" + code));
        // The dialog must exist before it is looked up, because Dialog throws instead of waiting.
        rig.Host.RunFrames(1);
        var dialog = Dialog();
        Assert.Equal(["支付宝", "微信支付", "取消"], new[] { "Button0", "Button1", "Button2" }.Select(b => Label(dialog, "Panel/" + b + "/Label")));
        rig.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);

        PointerInput.Click(dialog.FindPath("Panel/" + button)!.GetComponent<RectTransform>()!);
        rig.Host.RunFrames(2);

        // Success and failure go into the same list, so equality with one entry also rules out a
        // second answer or a call of the other callback.
        Assert.Equal([outcome], answers);
    }

    [Fact]
    public void ChooseWallet_AutomaticPrompt_ChoosesAlipay()
    {
        using var rig = new PaymentHarness();
        var answers = new List<string>();
        // Failure codes are added bare, so a refusal would show up in the comparison below.
        rig.Book.InvokeProvider("native_payment_cn", "payment.choose_wallet", new JsonObject(),
            result => answers.Add(CanonicalJson.Write(result)), answers.Add);
        rig.Host.RunFrames(2);

        Assert.Equal(["{\"provider_key\":\"alipay\"}"], answers);
    }

    [Theory]
    [InlineData("Button0", null)]
    [InlineData("Button1", "payment_cancelled")]
    public void Checkout_DrawnCashier_PaysOrCloses(string button, string? failure)
    {
        using var rig = new PaymentHarness(new DrawnChannelPrompt());
        var task = rig.Start();
        rig.Host.RunUntil(() => GameObject.Find(DrawnChannelPrompt.DialogName) is not null, 30, "the cashier opens");
        var dialog = Dialog();
        Assert.Equal("收银台", Label(dialog, "Panel/Title"));
        Assert.Equal("6.00 CNY · alipay", Label(dialog, "Panel/Note"));
        rig.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);

        PointerInput.Click(dialog.FindPath("Panel/" + button)!.GetComponent<RectTransform>()!);

        // A null failure stands for the paying button; otherwise the payment must end with the
        // given code.
        if (failure is null)
        {
            Assert.Equal("0000", rig.ResultOf(task).GetText("provider_code"));
        }
        else
        {
            Assert.Equal(failure, rig.FailureOf(task));
        }
    }

    [Fact]
    public void Checkout_SessionOfTheAccountService_IsKnownToTheProvider()
    {
        using var rig = new PaymentHarness();
        // With the configured accounts gone, only the session issued below can make the provider
        // accept the payment.
        rig.Options.Payment.Accounts.Clear();
        var target = rig.Target;
        rig.SessionText = rig.Activity.AccountSessions.Issue(target.ApplicationId, target.DistributionId, rig.Host.Engine.Clock.UtcNow).ToJsonString();

        Assert.Equal(PaymentHarness.OrderId, rig.ResultOf(rig.Start()).GetText("native_order_id"));
    }

    [Fact]
    public void Request_UnknownSession_Refused()
    {
        using var rig = new PaymentHarness();
        // The session text stays the harness's own, which no configured account covers any more.
        rig.Options.Payment.Accounts.Clear();

        Assert.Equal("payment_fields_invalid", rig.FailureOf(rig.Start()));
    }

    private static GameObject Dialog() =>
        GameObject.Find(DrawnChannelPrompt.DialogName) ?? throw new Xunit.Sdk.XunitException("no SDK dialog is open");

    /// <summary>
    /// A missing object, a missing Text component and a null value all end in the same failure,
    /// which names the path.
    /// </summary>
    private static string Label(GameObject dialog, string path) =>
        dialog.FindPath(path)?.GetComponent<Text>()?.Value ?? throw new Xunit.Sdk.XunitException("no text at " + path);
}
