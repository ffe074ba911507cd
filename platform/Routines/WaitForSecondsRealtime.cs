using Platform.Core;

namespace Platform.Routines;

/// <summary>Waits for real (unscaled) seconds counted from the moment it is yielded; runs on during pause. One instance may be yielded again.</summary>
public sealed class WaitForSecondsRealtime(double seconds) : IYieldInstruction
{
    private double? _until;

    public double Seconds { get; } = seconds;

    public bool KeepWaiting
    {
        get
        {
            var now = Engine.Current.Clock.RealSeconds;
            _until ??= now + Seconds;
            if (now < _until.Value)
            {
                return true;
            }

            // Reset, so one instance yielded again in a loop waits again instead of spinning.
            _until = null;
            return false;
        }
    }
}
