using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Core;

namespace StandIns.ChannelSdk.Compliance;

/// <summary>
/// The anti-addiction provider behind native account mode: one scripted compliance check per session, read through
/// "nativeTapLifecycleBegin" and "nativeTapLifecycle" and pushed as "OnNativeTapLifecycle".
/// </summary>
internal sealed class SimulatedComplianceProvider(SimulatedChannelContext channel)
{
    private const string NothingToApply = "{}";

    // Beyond the 1024 units a lifecycle event may have.
    private const int OversizedEventLength = 1100;

    private long _sequence;
    private string? _sessionHash;
    private long _generation;
    private string? _binding;
    private double _startedAt;
    private int _nextStep;
    private string? _begin;
    private string? _latest;
    private Engine? _hooked;
    private IReadOnlyList<SimulatedComplianceStep>? _script;

    /// <summary>
    /// Starts the scripted compliance check of a session under a fresh binding; an earlier check is dropped.
    /// <paramref name="script"/> replaces the configured script for this check.
    /// </summary>
    public void Begin(string sessionId, long generation, IReadOnlyList<SimulatedComplianceStep>? script = null)
    {
        _script = script;
        ArgumentNullException.ThrowIfNull(sessionId);
        _sessionHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sessionId)));
        _generation = generation;
        _binding = Guid.NewGuid().ToString("D");
        _startedAt = Time.RealtimeSinceStartup;
        _nextStep = 0;
        _begin = null;
        _latest = null;

        var engine = Engine.Current;
        if (!ReferenceEquals(_hooked, engine))
        {
            _hooked = engine;
            engine.AddHook(FrameHook.BeginFrame, () =>
            {
                if (ReferenceEquals(_hooked, engine))
                {
                    ReleaseDue();
                }
            });
        }

        ReleaseDue();
    }

    /// <summary>Stops reporting for the session (logout); its events are no longer offered.</summary>
    public void End()
    {
        _sessionHash = null;
        _binding = null;
        _begin = null;
        _latest = null;
    }

    /// <summary>"nativeTapLifecycleBegin" (the start of the current check) or "nativeTapLifecycle" (the latest event).</summary>
    public string? Read(bool begin)
    {
        if (channel.Options.Native.Compliance.NeverAnswer)
        {
            return null;
        }

        ReleaseDue();
        return (begin ? _begin : _latest) ?? NothingToApply;
    }

    private void ReleaseDue()
    {
        var compliance = channel.Options.Native.Compliance;
        if (_sessionHash is null || compliance.NeverAnswer)
        {
            return;
        }

        var script = _script ?? (IReadOnlyList<SimulatedComplianceStep>)compliance.Script;
        var elapsed = Time.RealtimeSinceStartup - _startedAt;
        while (_nextStep < script.Count && script[_nextStep].AfterSeconds <= elapsed)
        {
            var step = script[_nextStep++];
            var text = EventText(step, compliance);
            if (step.Code == 0)
            {
                _begin = text;
            }

            _latest = text;
            if (compliance.PushEvents)
            {
                channel.Scheduler.Send("OnNativeTapLifecycle", text, 0);
            }
        }
    }

    private string EventText(SimulatedComplianceStep step, SimulatedComplianceOptions compliance)
    {
        var data = new JsonObject
        {
            ["schema"] = "cn-taptap-lifecycle-v1",
            ["provider"] = "taptap",
            ["serverVerified"] = false,
            ["localAllowed"] = step.LocalAllowed,
            ["authorizationPending"] = compliance.AuthorizationPending,
            ["binding"] = _binding,
            ["sequence"] = ++_sequence,
            ["code"] = step.Code,
            ["sessionHash"] = compliance.ForeignSession ? new string('f', 64) : _sessionHash,
            ["sessionGeneration"] = compliance.ForeignGeneration ? _generation + 1 : _generation,
        };
        if (compliance.MalformedEvent)
        {
            data.Remove("authorizationPending");
        }

        var text = data.ToJsonString();
        return compliance.OversizedEvent ? text[..^1] + new string(' ', OversizedEventLength - text.Length) + "}" : text;
    }
}
