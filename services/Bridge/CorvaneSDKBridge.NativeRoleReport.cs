using Platform.Core;
using Platform.Json;
using Platform.Tasks;

namespace Velmora;

// Native account mode's role upload: one role report of the release's server.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>
    /// Native account mode: the role upload becomes one role report of the release's server. Returns at once; the
    /// outcome is reported only while the game login, the release target, the session text and compliance are
    /// what they were when the upload was made.
    /// </summary>
    private void UploadNativeRoleReport(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel) =>
        ReportNativeRoleAsync(serverId, serverName, roleName, roleId, roleLevel).Forget();

    private async Task ReportNativeRoleAsync(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel)
    {
        var run = new NativeRunCurrency(this, NativeOperation.RoleReport);
        var target = _nativeGameTarget;

        bool Current() => run.IsCurrent && ReferenceEquals(target, _nativeGameTarget) && NativeTapLocallyPermitted;

        try
        {
            // A destroyed bridge receives no answers, so the report would never end.
            if (target is null || !Current() || !IsAlive)
            {
                throw new InvalidOperationException("no role report in this context");
            }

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

        if (Current())
        {
            OnUploadRoleSuccess(string.Empty);
        }
    }
}
