namespace Velmora;

/// <summary>
/// Whether play is permitted for one compliance binding: a check starts with <see cref="Begin"/>, takes the
/// anti-addiction provider's result codes, blocks with 1200 when no result arrives within 60 s of foreground time,
/// and starts again after every trip to the background. The generation lets the owner reject stale results.
/// </summary>
public sealed class NativeTapComplianceGate
{
    private const double ResultWindowSeconds = 60.0;
    private const int MaxBindingLength = 160;

    private long _generation;
    private string? _binding;
    private bool _foreground = true;
    private double _deadline;

    public enum Phase
    {
        Inactive = 0,
        Checking = 1,
        Allowed = 2,
        Blocked = 3,
        Ended = 4,
    }

    public Phase State { get; private set; } = Phase.Inactive;

    /// <summary>The last result code applied; 0 while checking.</summary>
    public int LastCode { get; private set; }

    public long Generation => _generation;

    internal bool IsForeground => _foreground;

    /// <summary>Checking, or allowed while in the background (where the next trip to the foreground re-checks).</summary>
    public bool AwaitingForegroundOrResult => State == Phase.Checking || (State == Phase.Allowed && !_foreground);

    /// <summary>Starts checking <paramref name="sessionBinding"/>, or keeps a running check of it; returns the generation.</summary>
    /// <exception cref="ArgumentException">"tap_compliance_binding_invalid": empty or over-long binding, or an invalid clock.</exception>
    public long Begin(string? sessionBinding, double now)
    {
        if (string.IsNullOrEmpty(sessionBinding) || sessionBinding.Length > MaxBindingLength || !Finite(now))
        {
            throw new ArgumentException("tap_compliance_binding_invalid");
        }

        if (State == Phase.Checking && string.Equals(sessionBinding, _binding, StringComparison.Ordinal))
        {
            return _generation;
        }

        _generation++;
        _binding = sessionBinding;
        State = Phase.Checking;
        LastCode = 0;
        _deadline = now + ResultWindowSeconds;
        return _generation;
    }

    /// <summary>Applies a result code when it belongs to the current check; false (nothing changed) otherwise.</summary>
    public bool Observe(long epoch, string? sessionBinding, int officialCode)
    {
        if (epoch != _generation
            || _binding is null
            || !string.Equals(sessionBinding, _binding, StringComparison.Ordinal)
            || State == Phase.Ended)
        {
            return false;
        }

        LastCode = officialCode;
        State = officialCode switch
        {
            1000 or 1001 => Phase.Ended,
            500 => Phase.Allowed,
            _ => Phase.Blocked,
        };
        return true;
    }

    /// <summary>The application entered (<paramref name="active"/> true) or left the foreground.</summary>
    /// <exception cref="ArgumentException">"tap_compliance_clock_invalid".</exception>
    public void SetForeground(bool active, double now)
    {
        if (!Finite(now))
        {
            throw new ArgumentException("tap_compliance_clock_invalid");
        }

        if (active == _foreground)
        {
            return;
        }

        _foreground = active;
        _generation++;
        if (_binding is null || State is Phase.Blocked or Phase.Ended)
        {
            return;
        }

        if (!active)
        {
            // An allowed binding is checked again after every trip to the background.
            State = Phase.Checking;
            LastCode = 0;
            _deadline = now + ResultWindowSeconds;
        }
        else if (State == Phase.Checking)
        {
            _deadline = now + ResultWindowSeconds;
        }
    }

    /// <summary>Blocks a check with 1200 once its foreground deadline has passed; the deadline never runs out in the background.</summary>
    public void Tick(double now)
    {
        if (State == Phase.Checking && (!Finite(now) || (_foreground && now >= _deadline)))
        {
            _generation++;
            State = Phase.Blocked;
            LastCode = 1200;
        }
    }

    public bool AllowsGameplay(bool serverAdmissionCurrent) => _foreground && State == Phase.Allowed && serverAdmissionCurrent;

    /// <summary>Ends the binding with code 1000.</summary>
    public void End()
    {
        _binding = null;
        _generation++;
        State = Phase.Ended;
        LastCode = 1000;
    }

    private static bool Finite(double value) => double.IsFinite(value) && value >= 0;
}
