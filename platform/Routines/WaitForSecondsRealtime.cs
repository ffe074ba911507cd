using Platform.Core;

namespace Platform.Routines;

/// <summary>Waits for real (unscaled) seconds counted from the moment it is yielded; runs on during pause.</summary>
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
            return now < _until.Value;
        }
    }
}
