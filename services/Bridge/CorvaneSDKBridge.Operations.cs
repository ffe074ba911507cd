namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    public void ShowPrivacyDialog() => throw NotBuilt("ShowPrivacyDialog");

    public void InitSDK() => throw NotBuilt("InitSDK");

    public void Login() => throw NotBuilt("Login");

    public void Logout() => throw NotBuilt("Logout");

    public void ExitGame() => throw NotBuilt("ExitGame");

    public void RealNameAuth() => throw NotBuilt("RealNameAuth");

    public bool IsLogin() => throw NotBuilt("IsLogin");

    public void Pay(
        string? cpOrderId,
        string? productId,
        string? productName,
        float amount,
        string? serverName,
        string? serverId,
        string? roleName,
        string? roleId,
        string? roleLevel,
        string? extendInfo) => throw NotBuilt("Pay");

    public void UploadRole(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel, string? roleCombat) =>
        throw NotBuilt("UploadRole");
}
