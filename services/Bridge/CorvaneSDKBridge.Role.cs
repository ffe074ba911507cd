/*
 * Sends a role upload down the path of the contract in force: a provider request, a direct
 * activity call, or a role report in native account mode. The native path starts a task that
 * nobody awaits, so its outcome shows only through the upload callbacks. That task notes the game
 * epoch, session text and target before its first await and checks them again before reporting, so
 * an outcome that arrives after one of them changed is dropped silently.
 */
using Platform.Core;
using Platform.Json;
using Platform.Native;
using Platform.Tasks;

namespace Velmora;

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
            // A level that does not parse as a 32-bit integer is sent as 0: "12" gives 12, "12.5"
            // or null gives 0.
            var payload = EmptyObject()
                .Add("serverId", serverId ?? string.Empty)
                .Add("serverName", serverName ?? string.Empty)
                .Add("roleName", roleName ?? string.Empty)
                .Add("roleId", roleId ?? string.Empty)
                .Add("level", ParseDecimal(roleLevel) ?? 0)
                .Add("metadata", EmptyObject().Add("combat", roleCombat ?? string.Empty));
            InvokeUnified("role.report", payload, _ => OnUploadRoleSuccess(string.Empty), OnUploadRoleFail);
        }
        else if (_cvActivity is not null)
        {
            _cvActivity.Call("sdkUploadRole", serverId, serverName, roleName, roleId, roleLevel, roleCombat);
        }
    }

    /// <summary>
    /// Native account mode: the role upload becomes one role report of the release's server. Returns at once; the
    /// outcome is reported only while the game login, the release target, the session text and compliance are
    /// what they were when the upload was made.
    /// </summary>
    private void UploadNativeRoleReport(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel) =>
        ReportNativeRoleAsync(serverId, serverName, roleName, roleId, roleLevel).Forget();

    private async Task ReportNativeRoleAsync(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel)
    {
        var epoch = _nativeGameEpoch;
        var session = NativeAccountSessionJson;
        var target = _nativeGameTarget;

        // The target is compared by reference, so a newly built target with equal content still
        // counts as a change. The permission is read afresh on each call.
        bool Current() =>
            epoch == _nativeGameEpoch
            && ReferenceEquals(target, _nativeGameTarget)
            && string.Equals(session, NativeAccountSessionJson, StringComparison.Ordinal)
            && NativeTapLocallyPermitted;

        try
        {
            // The throw lands in the general catch below: a missing target is reported as
            // unavailable, while a withheld permission makes Current() false there too and ends
            // without a callback.
            if (target is null || !Current())
            {
                throw new InvalidOperationException("no role report in this context");
            }

            // The session and epoch are passed as delegates, so the reporter reads their present
            // values, not the ones noted above.
            var reporter = new NativeRaruzuRoleReporter(
                target,
                InvokeNativeAccount,
                () => JsonValue.Parse(NativeAccountSessionJson ?? "{}"),
                () => _nativeGameEpoch,
                () => Time.UnixSeconds);
            await reporter.PrepareLegacySnapshot(serverId, serverName, roleName, roleId, roleLevel).SendAsync();
        }
        catch (NativeRaruzuRoleReportException e)
        {
            if (Current())
            {
                OnUploadRoleFail(e.Code);
            }

            return;
        }
        catch (Exception)
        {
            if (Current())
            {
                OnUploadRoleFail("native_role_report_unavailable");
            }

            return;
        }

        // Reporting success outside the try keeps an exception thrown by this callback from being
        // reported as a failed upload as well.
        if (Current())
        {
            OnUploadRoleSuccess(string.Empty);
        }
    }
}
