/*
 * Plays a timed script of anti-addiction events for one session at a time. BeginCompliance sets
 * the session's hash, generation and binding and restarts the script; ReleaseDueCompliance then
 * turns due steps into event texts, called from a frame hook, at the start and at each read. The
 * newest text and the text of the last step with code 0 are kept for ReadTapLifecycle, and events
 * can also be pushed as messages. A null session hash means that no check is running.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Core;

namespace StandIns.ChannelSdk;

// The anti-addiction provider behind native account mode: one scripted compliance check per session.
internal sealed partial class SimulatedChannelActivity
{
    private const string NothingToApply = "{}";

    // Beyond the 1024 units a lifecycle event may have.
    private const int OversizedEventLength = 1100;

    /// <summary>
    /// BeginCompliance does not reset it, so event numbers keep rising from one check to the next.
    /// </summary>
    private long _tapSequence;
    private string? _tapSessionHash;
    private long _tapGeneration;
    private string? _tapBinding;
    private double _tapStartedAt;
    /// <summary>
    /// Index of the first script step not yet released.
    /// </summary>
    private int _tapNextStep;
    private string? _tapBegin;
    private string? _tapLatest;
    private Engine? _tapHooked;
    private IReadOnlyList<SimulatedComplianceStep>? _tapScript;

    /// <summary>
    /// Starts the scripted compliance check of a session under a fresh binding; an earlier check is dropped.
    /// <paramref name="script"/> replaces the configured script for this check.
    /// </summary>
    internal void BeginCompliance(string sessionId, long generation, IReadOnlyList<SimulatedComplianceStep>? script = null)
    {
        _tapScript = script;
        ArgumentNullException.ThrowIfNull(sessionId);
        _tapSessionHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sessionId)));
        _tapGeneration = generation;
        _tapBinding = Guid.NewGuid().ToString("D");
        _tapStartedAt = Time.RealtimeSinceStartup;
        _tapNextStep = 0;
        _tapBegin = null;
        _tapLatest = null;

        var engine = Engine.Current;
        // One hook per engine, however many checks begin. The hook of an earlier engine sees that
        // it is no longer the current one and does nothing.
        if (!ReferenceEquals(_tapHooked, engine))
        {
            _tapHooked = engine;
            engine.AddHook(FrameHook.BeginFrame, () =>
            {
                if (ReferenceEquals(_tapHooked, engine))
                {
                    ReleaseDueCompliance();
                }
            });
        }

        // Steps due at zero seconds are available at once, without waiting for a frame.
        ReleaseDueCompliance();
    }

    /// <summary>Stops reporting for the session (logout); its events are no longer offered.</summary>
    internal void EndCompliance()
    {
        _tapSessionHash = null;
        _tapBinding = null;
        _tapBegin = null;
        _tapLatest = null;
    }

    /// <summary>"nativeTapLifecycleBegin" (the start of the current check) or "nativeTapLifecycle" (the latest event).</summary>
    private string? ReadTapLifecycle(bool begin)
    {
        // Null stands for no answer at all, unlike "{}", which says that there is no event.
        if (options.Native.Compliance.NeverAnswer)
        {
            return null;
        }

        // Brings the texts up to date even if no frame has begun since a step fell due.
        ReleaseDueCompliance();
        return (begin ? _tapBegin : _tapLatest) ?? NothingToApply;
    }

    private void ReleaseDueCompliance()
    {
        var compliance = options.Native.Compliance;
        if (_tapSessionHash is null || compliance.NeverAnswer)
        {
            return;
        }

        var script = _tapScript ?? (IReadOnlyList<SimulatedComplianceStep>)compliance.Script;
        var elapsed = Time.RealtimeSinceStartup - _tapStartedAt;
        // Releases steps in list order and stops at the first that is not due: at 5 seconds, steps
        // at 0, 3 and 10 give two events. A step listed after a later one waits for it.
        while (_tapNextStep < script.Count && script[_tapNextStep].AfterSeconds <= elapsed)
        {
            var step = script[_tapNextStep++];
            var text = TapEvent(step, compliance);
            // A step with code 0 marks the start of the check and counts as the latest event too.
            if (step.Code == 0)
            {
                _tapBegin = text;
            }

            _tapLatest = text;
            if (compliance.PushEvents)
            {
                scheduler.Send("OnNativeTapLifecycle", text, 0);
            }
        }
    }

    private string TapEvent(SimulatedComplianceStep step, SimulatedComplianceOptions compliance)
    {
        var data = new JsonObject
        {
            ["schema"] = "cn-taptap-lifecycle-v1",
            ["provider"] = "taptap",
            ["serverVerified"] = false,
            ["localAllowed"] = step.LocalAllowed,
            ["authorizationPending"] = compliance.AuthorizationPending,
            ["binding"] = _tapBinding,
            ["sequence"] = ++_tapSequence,
            ["code"] = step.Code,
            ["sessionHash"] = compliance.ForeignSession ? new string('f', 64) : _tapSessionHash,
            ["sessionGeneration"] = compliance.ForeignGeneration ? _tapGeneration + 1 : _tapGeneration,
        };
        if (compliance.MalformedEvent)
        {
            data.Remove("authorizationPending");
        }

        var text = data.ToJsonString();
        // Spaces before the closing brace keep the JSON valid: a text of 400 units becomes 399 +
        // 700 + 1 = 1100. The text must not be longer than that to begin with.
        return compliance.OversizedEvent ? text[..^1] + new string(' ', OversizedEventLength - text.Length) + "}" : text;
    }
}
