namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>One game-server login run: what its callbacks and routines share.</summary>
    private sealed class NativeGameRun(
        Action<string>? success, Action<string>? failure, NativeRaruzuGameTarget target, string? snapshot, string access, int epoch)
    {
        public Action<string>? Success { get; } = success;

        public Action<string>? Failure { get; } = failure;

        public NativeRaruzuGameTarget Target { get; } = target;

        /// <summary>The session text the run works on; moved along when the run adopts its own copy.</summary>
        public string? Snapshot { get; set; } = snapshot;

        public string Access { get; } = access;

        public int Epoch { get; } = epoch;
    }
}
