using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Json;

namespace Velmora;

/// <summary>
/// Checks a role report's input and the account session in force, writes the report body once and hands out an
/// attempt that sends it. Keeps no state between calls; the bridge makes a new one for every role upload.
/// </summary>
public sealed partial class NativeRaruzuRoleReporter
{
    internal const string FieldsInvalid = "role_report_fields_invalid";
    internal const string ServerMismatch = "role_report_server_mismatch";
    internal const string SessionInvalid = "role_report_session_invalid";
    internal const string ContextChanged = "role_report_context_changed";
    internal const string ResponseInvalid = "role_report_response_invalid";
    internal const string TransportUnavailable = "role_report_transport_unavailable";
    internal const int MaxBodyBytes = 4096;
    internal const int MaxLabelCodePoints = 120;

    // Generations travel as JSON numbers, which stay exact only up to 2^53 - 1.
    private const long MaxGeneration = 9007199254740991;

    private readonly NativeRaruzuGameTarget target;
    private readonly NativeAccountInvoke invoke;
    private readonly Func<JsonValue> session;
    private readonly Func<long> hostGeneration;
    private readonly Func<long> now;

    /// <summary>Creates a reporter for one release target.</summary>
    /// <param name="target">The release target whose server the reports name.</param>
    /// <param name="invoke">Sends one native account request.</param>
    /// <param name="session">The account session JSON now in force.</param>
    /// <param name="hostGeneration">The host's context counter; a report is current only while it stays the same.</param>
    /// <param name="now">The current UTC time in Unix seconds.</param>
    public NativeRaruzuRoleReporter(
        NativeRaruzuGameTarget target,
        NativeAccountInvoke invoke,
        Func<JsonValue> session,
        Func<long> hostGeneration,
        Func<long> now)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(invoke);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(hostGeneration);
        ArgumentNullException.ThrowIfNull(now);
        this.target = target;
        this.invoke = invoke;
        this.session = session;
        this.hostGeneration = hostGeneration;
        this.now = now;
    }

    /// <summary>Checks the input and the session and fixes the report body.</summary>
    /// <exception cref="NativeRaruzuRoleReportException">The input, the session or the context does not allow a report.</exception>
    public NativeRaruzuRoleReportAttempt Prepare(NativeRaruzuRoleReportInput input)
    {
        Require(
            input is not null
                && input.EventId is not null && EventIdPattern().IsMatch(input.EventId)
                && input.EventType is "snapshot" or "login" or "create" or "level_up"
                && input.RoleId is not null && NativeAccountFormats.DecimalId().IsMatch(input.RoleId)
                && input.RoleLevel is null or > 0,
            FieldsInvalid,
            0);
        Require((input.RoleName is null || ValidateLabel(input.RoleName)) && (input.ServerName is null || ValidateLabel(input.ServerName)), FieldsInvalid, 0);

        string access, sessionId, playerId;
        long generation, host;
        try
        {
            var account = session();
            access = NativeRaruzuGameProtocol.Access(account, target, now());
            var record = account.AsObject("session").GetObject("session");
            sessionId = record.GetText("id");
            playerId = record.GetText("player_account_id");
            generation = record.GetInt64("generation");
            host = hostGeneration();
        }
        catch (Exception)
        {
            throw new NativeRaruzuRoleReportException(SessionInvalid, 401);
        }

        Require(NativeRaruzuGameProtocol.IsId(playerId) && generation is >= 1 and <= MaxGeneration && host >= 0, SessionInvalid, 401);

        var body = Obj()
            .Add("schema_version", 1)
            .Add("event_id", input.EventId)
            .Add("event_type", input.EventType)
            .Add("server_id", target.ServerId)
            .Add("session_generation", generation)
            .Add("role_id", input.RoleId);
        if (input.RoleName is not null)
        {
            body.Add("role_name", input.RoleName);
        }

        if (input.RoleLevel is { } level)
        {
            body.Add("role_level", level);
        }

        if (input.ServerName is not null)
        {
            body.Add("server_name", input.ServerName);
        }

        var text = CanonicalJson.Write(body);
        Require(Encoding.UTF8.GetByteCount(text) <= MaxBodyBytes, FieldsInvalid, 0);

        bool Current()
        {
            try
            {
                var account = session();
                var record = account.AsObject("session").GetObject("session");
                return hostGeneration() == host
                    && string.Equals(NativeRaruzuGameProtocol.Access(account, target, now()), access, StringComparison.Ordinal)
                    && string.Equals(record.GetText("id"), sessionId, StringComparison.Ordinal)
                    && string.Equals(record.GetText("player_account_id"), playerId, StringComparison.Ordinal)
                    && record.GetInt64("generation") == generation;
            }
            catch (Exception)
            {
                return false;
            }
        }

        Require(Current(), ContextChanged, 409);
        return new NativeRaruzuRoleReportAttempt(invoke, text, access, input.EventId, target.ServerId, generation, Current);
    }

    /// <summary>
    /// Builds a snapshot report from the texts of a legacy role upload: the server number must be the release
    /// target's, written plainly; an empty role level, name or server name is left out.
    /// </summary>
    /// <exception cref="NativeRaruzuRoleReportException">The texts, the session or the context do not allow a report.</exception>
    public NativeRaruzuRoleReportAttempt PrepareLegacySnapshot(string? serverNumber, string? serverName, string? roleName, string? roleId, string? roleLevel)
    {
        Require(PlainNumber(serverNumber, out var number) && number == target.ServerNumber, ServerMismatch, 0);
        int? level = null;
        if (!string.IsNullOrEmpty(roleLevel))
        {
            Require(PlainNumber(roleLevel, out var parsed) && parsed >= 1, FieldsInvalid, 0);
            level = parsed;
        }

        var eventId = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
        return Prepare(new NativeRaruzuRoleReportInput(
            eventId,
            "snapshot",
            roleId,
            string.IsNullOrEmpty(roleName) ? null : roleName,
            level,
            string.IsNullOrEmpty(serverName) ? null : serverName));
    }

    internal static void Require([DoesNotReturnIf(false)] bool value, string code, int status)
    {
        if (!value)
        {
            throw new NativeRaruzuRoleReportException(code, status);
        }
    }

    /// <summary>Digits only, a 32-bit value, and written exactly as its own decimal rendering (no leading zero).</summary>
    private static bool PlainNumber(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
        && string.Equals(value.ToString(CultureInfo.InvariantCulture), text, StringComparison.Ordinal);

    /// <summary>1 to 120 code points, none of them a control character, and no broken surrogate pair.</summary>
    private static bool ValidateLabel(string text)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var unit = text[i];
            if (unit < 0x20 || unit == 0x7F || char.IsLowSurrogate(unit))
            {
                return false;
            }

            if (char.IsHighSurrogate(unit))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }

                i++;
            }

            count++;
        }

        return count is >= 1 and <= MaxLabelCodePoints;
    }

    private static JsonObject Obj() => new();

    [GeneratedRegex(@"\A[0-9a-f]{8}-[0-9a-f]{4}-[1-8][0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}\z", RegexOptions.CultureInvariant)]
    private static partial Regex EventIdPattern();
}
