/*
 * Routes a role upload by contract: native account mode hands it to the asynchronous role report,
 * the unified contract wraps it in a JSON payload, and the plain contract passes the raw arguments
 * to the activity.
 */
using Platform.Native;

namespace Velmora;

// The role upload of every contract.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>Reports the player's role; <see cref="OnUploadRoleSuccessEvent"/> or <see cref="OnUploadRoleFailEvent"/> follows.</summary>
    public void UploadRole(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel, string? roleCombat)
    {
        if (_contract == SdkContract.NativeAccount)
        {
            UploadNativeRoleReport(serverId, serverName, roleName, roleId, roleLevel);
        }
        else if (_contract == SdkContract.Unified)
        {
            var payload = EmptyObject()
                .Add("serverId", serverId ?? string.Empty)
                .Add("serverName", serverName ?? string.Empty)
                .Add("roleName", roleName ?? string.Empty)
                .Add("roleId", roleId ?? string.Empty)
                .Add("level", ParseDecimal(roleLevel) ?? 0)
                .Add("metadata", EmptyObject().Add("combat", roleCombat ?? string.Empty));
            // With no activity the request fails with "native_activity_unavailable" before this
            // call returns, so the failure callback can run inside UploadRole.
            InvokeUnified("role.report", payload, _ => OnUploadRoleSuccess(string.Empty), OnUploadRoleFail);
        }
        else if (_cvActivity is not null)
        {
            // Null arguments are passed on as they are, whereas the unified payload turns them
            // into empty strings.
            _cvActivity.Call("sdkUploadRole", serverId, serverName, roleName, roleId, roleLevel, roleCombat);
        }
    }
}
