/*
 * Checks the wallet chooser and the cashier that the simulated payment provider shows, and which
 * sessions it accepts. The tests build a PaymentHarness, with the drawn prompt where a player's
 * click is needed and without one where the answer should come by itself. Wallet tests call the
 * request book directly, while checkout tests start the whole payment and read its result or
 * failure code from the task. Frames must run for requests and answers to get through.
 */
using Platform.Core;
using Platform.Json;
using Platform.UI;
using Services.Tests.NativeAccount.Payment;
using StandIns.ChannelSdk;
using Velmora;

namespace StandIns.Tests.ChannelSdk.Payment;

/// <summary>The simulated payment provider's drawn dialogs: the wallet chooser and the cashier.</summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedPaymentProviderTests
{
    /// <summary>
    /// The first two buttons answer with a provider key. The third arrives through the failure
    /// callback, which the "fail:" prefix makes visible.
    /// </summary>
    [Theory]
    [InlineData("Button0", "ok:alipay")]
    [InlineData("Button1", "ok:wechat-pay")]
    [InlineData("Button2", "fail:payment_cancelled")]
    public void ChooseWallet_DrawnChooser_AnswersTheWalletClicked(string button, string outcome)
    {
        using var harness = new PaymentHarness(new DrawnChannelPrompt());
        var answers = new List<string>();
        harness.Book.InvokeProvider("native_payment_cn", "payment.choose_wallet", new JsonObject(),
            result => answers.Add("ok:" + ((JsonObject)result).GetText("provider_key")),
            code => answers.Add("fail:" + code));
        harness.Host.RunFrames(1);
        var dialog = Dialog();
        Assert.Equal(["支付宝", "微信支付", "取消"], new[] { "Button0", "Button1", "Button2" }.Select(b => Label(dialog, "Panel/" + b + "/Label")));
        harness.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);

        PointerInput.Click(dialog.FindPath("Panel/" + button)!.GetComponent<RectTransform>()!);
        harness.Host.RunFrames(2);

        Assert.Equal([outcome], answers);
    }

    [Fact]
    public void ChooseWallet_AutomaticPrompt_ChoosesAlipay()
    {
        using var harness = new PaymentHarness();
        var answers = new List<string>();
        // Success and failure go to the same list without a prefix, so a failure code would break
        // the comparison below.
        harness.Book.InvokeProvider("native_payment_cn", "payment.choose_wallet", new JsonObject(),
            result => answers.Add(CanonicalJson.Write(result)), answers.Add);
        harness.Host.RunFrames(2);

        Assert.Equal(["{\"provider_key\":\"alipay\"}"], answers);
    }

    [Theory]
    [InlineData("Button0", null)]
    [InlineData("Button1", "payment_cancelled")]
    public void Checkout_DrawnCashier_PaysOrCloses(string button, string? failure)
    {
        using var harness = new PaymentHarness(new DrawnChannelPrompt());
        var task = harness.Start();
        // The cashier opens only after the checkout's earlier requests are answered, so this waits
        // for the dialog, up to 30 frames, instead of a fixed count.
        harness.Host.RunUntil(() => GameObject.Find(DrawnChannelPrompt.DialogName) is not null, 30, "the cashier opens");
        var dialog = Dialog();
        Assert.Equal("收银台", Label(dialog, "Panel/Title"));
        // The amount is kept in hundredths: 600 is shown as 6.00.
        Assert.Equal("6.00 CNY · alipay", Label(dialog, "Panel/Note"));
        harness.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);

        PointerInput.Click(dialog.FindPath("Panel/" + button)!.GetComponent<RectTransform>()!);

        // A null failure marks the paying row. ResultOf and FailureOf both pump frames until the
        // task ends, so the click needs no frame of its own.
        if (failure is null)
        {
            Assert.Equal("0000", harness.ResultOf(task).GetText("provider_code"));
        }
        else
        {
            Assert.Equal(failure, harness.FailureOf(task));
        }
    }

    [Fact]
    public void Checkout_SessionOfTheAccountService_IsKnownToTheProvider()
    {
        using var harness = new PaymentHarness();
        // Removing the harness's account leaves the account service as the only place from which
        // the provider can know the session.
        harness.Options.Payment.Accounts.Clear();
        var target = harness.Target;
        // The checkout reads SessionText through a lambda, so replacing it after construction
        // works, provided it happens before Start.
        harness.SessionText = harness.Activity.AccountSessions.Issue(target.ApplicationId, target.DistributionId, harness.Host.Engine.Clock.UtcNow).ToJsonString();

        Assert.Equal(PaymentHarness.OrderId, harness.ResultOf(harness.Start()).GetText("native_order_id"));
    }

    [Fact]
    public void Request_UnknownSession_Refused()
    {
        using var harness = new PaymentHarness();
        // The session text stays as it was, but its token now belongs to no known account, so the
        // checkout fails.
        harness.Options.Payment.Accounts.Clear();

        Assert.Equal("payment_fields_invalid", harness.FailureOf(harness.Start()));
    }

    private static GameObject Dialog() =>
        GameObject.Find(DrawnChannelPrompt.DialogName) ?? throw new Xunit.Sdk.XunitException("no SDK dialog is open");

    private static string Label(GameObject dialog, string path) =>
        dialog.FindPath(path)?.GetComponent<Text>()?.Value ?? throw new Xunit.Sdk.XunitException("no text at " + path);
}
