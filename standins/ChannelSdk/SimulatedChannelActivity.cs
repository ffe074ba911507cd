using System.Globalization;
using Platform.Core;
using Platform.Native;

namespace StandIns.ChannelSdk;

/// <summary>
/// The simulated current activity: the contract probes, the plain operations, "unifiedSdkInvoke", the native
/// cashier and the package manager. Every call is recorded; an unknown method throws, as a missing Java method would.
/// </summary>
internal sealed partial class SimulatedChannelActivity(
    SimulatedChannelOptions options,
    IChannelPrompt prompt,
    ChannelAnswerScheduler scheduler) : INativeObject
{
    private readonly List<string> _calls = [];

    private enum Outcome
    {
        Accepted,
        Declined,
        Failed,
    }

    /// <summary>Method names in call order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Whether a login has succeeded since the last logout ("sdkIsLogin").</summary>
    public bool LoggedIn { get; private set; }

    public object? Invoke(string method, Type returnType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        _calls.Add(method);
        switch (method)
        {
            case "isNativeRaruzuAccountMode":
                return options.Contract == SimulatedChannelContract.Native;
            case "nativeGameTarget" when options.Contract == SimulatedChannelContract.Native:
                return options.Native.GameTarget;
            case "nativeAccountTarget" when options.Contract == SimulatedChannelContract.Native:
                return options.Native.AccountTarget;
            case "nativeTapLifecycleBegin" when options.Contract == SimulatedChannelContract.Native:
                return ReadTapLifecycle(begin: true);
            case "nativeTapLifecycle" when options.Contract == SimulatedChannelContract.Native:
                return ReadTapLifecycle(begin: false);
            case "isUnifiedSdkAvailable":
                return options.Contract == SimulatedChannelContract.Unified;
            case "unifiedSdkProviderKey":
                return options.ProviderKey;
            case "unifiedSdkInvoke" when options.Contract == SimulatedChannelContract.Native:
                InvokeNative(args.Length > 0 ? args[0] as string : null);
                return null;
            case "unifiedSdkInvoke":
                InvokeUnified(args.Length > 0 ? args[0] as string : null);
                return null;
            case "sdkIsLogin":
                return LoggedIn;
            case "dismissNativeCashier":
                DismissCashier();
                return null;
            case "getPackageManager":
                return new SimulatedPackageManager(options);
            case "getPackageName":
                return options.PackageName;
            case "startActivity":
                StartActivity(args.Length > 0 ? args[0] : null);
                return null;
            default:
                return InvokePlain(method, args)
                    ? null
                    : throw new InvalidOperationException("no method " + method + " on the simulated activity");
        }
    }

    public object? GetField(string field, Type fieldType) =>
        throw new InvalidOperationException("no field " + field + " on the simulated activity");

    public void Dispose()
    {
    }

    /// <summary>A view intent opens its address in the desktop browser, as the phone's browser would.</summary>
    private static void StartActivity(object? intent)
    {
        if (intent is not SimulatedIntent { Action: SimulatedIntent.ActionView, Data: { } data })
        {
            throw new InvalidOperationException("the simulated activity starts only view intents");
        }

        Application.OpenUrl(data.Text);
    }

    private static string Text(object?[] args, int index) =>
        index < args.Length ? Convert.ToString(args[index], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    private string LegacyLoginMessage() =>
        string.Join('|', options.UserId, options.AccessToken, options.AgeStatus.ToString(CultureInfo.InvariantCulture), options.Birthday, options.ExtraParam);

    /// <summary>Fails with the failure text, or asks the player when there is a dialog, then replies once.</summary>
    private void Operate(string method, string? title, string message, string[] buttons, Action<Outcome, string?> reply)
    {
        if (options.IsFaulty(method) && options.FailureText is { } failure)
        {
            reply(Outcome.Failed, failure);
            return;
        }

        if (title is null)
        {
            reply(Outcome.Accepted, null);
            return;
        }

        var answered = false;
        prompt.Ask(title, message, buttons, button =>
        {
            if (answered)
            {
                return;
            }

            answered = true;
            reply(button == 0 ? Outcome.Accepted : Outcome.Declined, null);
        });
    }

    private void Send(string method, string receiver, string? text)
    {
        var faulty = options.IsFaulty(method);
        if (faulty && options.NeverAnswer)
        {
            return;
        }

        var times = faulty && options.DuplicateAnswer ? 2 : 1;
        for (var i = 0; i < times; i++)
        {
            scheduler.Send(receiver, text, options.DelayFrames);
        }
    }
}
