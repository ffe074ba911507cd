namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>
    /// Whether one run of a native operation is still the bridge's. Taken when the run starts, it watches what the
    /// operation has: the epoch the run started in (a newer run, a logout or a new release target moves it on), the
    /// operation's busy flag (cleared when the run ends), and the committed session text (any writer changes it).
    /// </summary>
    private sealed class NativeRunCurrency
    {
        private readonly CorvaneSDKBridge _bridge;
        private readonly NativeEpoch _epoch;
        private readonly int _startedIn;
        private readonly NativeOperation? _busy;
        private readonly bool _watchesSession;

        public NativeRunCurrency(CorvaneSDKBridge bridge, NativeOperation operation)
        {
            _bridge = bridge;
            (_epoch, _busy, _watchesSession) = operation switch
            {
                NativeOperation.AccountLogin => (NativeEpoch.Account, operation, false),
                NativeOperation.GameLogin => (NativeEpoch.Game, operation, true),
                NativeOperation.RoleReport => (NativeEpoch.Game, (NativeOperation?)null, true),
                NativeOperation.Refresh or NativeOperation.Payment => (NativeEpoch.None, (NativeOperation?)null, true),
                _ => throw new ArgumentOutOfRangeException(nameof(operation)),
            };
            _startedIn = EpochNow();
            Session = bridge.NativeAccountSessionJson;
        }

        private enum NativeEpoch
        {
            None,
            Account,
            Game,
        }

        /// <summary>The session text the run works on; a run that adopts a session of its own moves it along.</summary>
        public string? Session { get; set; }

        /// <summary>No newer run has started, and no logout or new release target has moved the run's epoch on.</summary>
        public bool NoNewerRun => EpochNow() == _startedIn;

        /// <summary>The run was neither abandoned nor ended: its epoch is current and its busy flag still set.</summary>
        public bool StillRunning => NoNewerRun && (_busy is not { } operation || _bridge.NativeBusy(operation));

        /// <summary>The run is still running and, where it watches the session, the session text is still its own.</summary>
        public bool IsCurrent =>
            StillRunning && (!_watchesSession || string.Equals(_bridge.NativeAccountSessionJson, Session, StringComparison.Ordinal));

        private int EpochNow() => _epoch switch
        {
            NativeEpoch.Account => _bridge._nativeAccountEpoch,
            NativeEpoch.Game => _bridge._nativeGameEpoch,
            _ => 0,
        };
    }
}
