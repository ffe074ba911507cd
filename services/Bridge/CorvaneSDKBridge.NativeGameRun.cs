namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>One game-server login run: what its callbacks and routines share.</summary>
    private sealed class NativeGameRun(
        Action<string>? success, Action<string>? failure, NativeRaruzuGameTarget target, string access, NativeRunCurrency currency)
    {
        public Action<string>? Success { get; } = success;

        public Action<string>? Failure { get; } = failure;

        public NativeRaruzuGameTarget Target { get; } = target;

        public string Access { get; } = access;

        /// <summary>Whether the run is still current; its session moves along when the run adopts its own copy.</summary>
        public NativeRunCurrency Currency { get; } = currency;
    }
}
