using Platform.Logging;
using static StandIns.ChannelSdk.SimulatedDialogs;

namespace StandIns.ChannelSdk;

/// <summary>
/// What the activity's contracts and services share: the options, the player's prompt, the answers' schedule with
/// the shared fault switches applied, the channel's privacy consent, and whether a login holds ("sdkIsLogin").
/// </summary>
internal sealed class SimulatedChannelContext(SimulatedChannelOptions options, IChannelPrompt prompt, ChannelAnswerScheduler scheduler)
{
    public SimulatedChannelOptions Options { get; } = options;

    public IChannelPrompt Prompt { get; } = prompt;

    public ChannelAnswerScheduler Scheduler { get; } = scheduler;

    /// <summary>The privacy consent the player gave the channel, kept between starts.</summary>
    public SimulatedChannelConsent Consent { get; } = new(options.ConsentFile);

    /// <summary>Whether a login has succeeded since the last logout.</summary>
    public bool LoggedIn { get; set; }

    /// <summary>Fails with the failure text, or asks the player when there is a dialog, then replies once.</summary>
    public void Operate(string method, string? title, string message, string[] buttons, Action<SimulatedOutcome, string?> reply)
    {
        if (Options.IsFaulty(method) && Options.FailureText is { } failure)
        {
            reply(SimulatedOutcome.Failed, failure);
            return;
        }

        if (title is null)
        {
            reply(SimulatedOutcome.Accepted, null);
            return;
        }

        var answered = false;
        Prompt.Ask(title, message, buttons, button =>
        {
            if (answered)
            {
                return;
            }

            answered = true;
            reply(button == 0 ? SimulatedOutcome.Accepted : SimulatedOutcome.Declined, null);
        });
    }

    /// <summary>
    /// The channel's privacy dialog: asked until the player agrees once, then answered as agreed without asking, at
    /// this start and later ones. The fault switches apply either way.
    /// </summary>
    public void AskPrivacy(string method, Action<SimulatedOutcome, string?> reply)
    {
        if (Consent.Given)
        {
            Log.Info("[ChannelSdk] " + PrivacyTitle + " agreed to before; not asked again");
            Operate(method, null, string.Empty, [], reply);
            return;
        }

        Operate(method, PrivacyTitle, PrivacyMessage, PrivacyButtons, (outcome, failure) =>
        {
            if (outcome == SimulatedOutcome.Accepted)
            {
                Consent.Remember();
            }

            reply(outcome, failure);
        });
    }

    /// <summary>Sends an answer of <paramref name="method"/> to a receiver, never, once or twice as the fault switches say.</summary>
    public void Send(string method, string receiver, string? text)
    {
        var faulty = Options.IsFaulty(method);
        if (faulty && Options.NeverAnswer)
        {
            return;
        }

        var times = faulty && Options.DuplicateAnswer ? 2 : 1;
        for (var i = 0; i < times; i++)
        {
            Scheduler.Send(receiver, text, Options.DelayFrames);
        }
    }
}
