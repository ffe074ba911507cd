namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>Starts a game-server login run; the admission JSON or a failure code reaches one callback.</summary>
    public void BeginNativeGameLogin(Action<string>? success, Action<string>? failure, bool allowCreation = true) =>
        throw NotBuilt("game-server admission");

    public bool IsCurrentNativeGameAdmission(string? admission) => throw NotBuilt("game-server admission");

    public int NativeGameServerNumber(string? address) => throw NotBuilt("game-server admission");
}
