namespace StandIns.Backend;

/// <summary>What <c>GET /api/v1/client/update-info</c> answers.</summary>
internal sealed record UpdateInfoScenario : BackendScenario
{
    public UpdateInfoData Data { get; init; } = new() { VersionCode = 1 };

    /// <summary>The package is current: <c>version_code</c> equals the installed version.</summary>
    public static UpdateInfoScenario Current(int installedVersion) =>
        new() { Data = new UpdateInfoData { VersionCode = installedVersion } };

    /// <summary>A newer package; <paramref name="downloadUrl"/> null leaves <c>download_url</c> out.</summary>
    public static UpdateInfoScenario Upgrade(int version, string? downloadUrl, bool force, string? updateLog = null) =>
        new()
        {
            Data = new UpdateInfoData
            {
                VersionCode = version,
                DownloadUrl = downloadUrl,
                IsForceUpdate = force,
                UpdateLog = updateLog,
            },
        };

    /// <summary>No <c>version_code</c>; the latest package comes from <c>update_list</c>.</summary>
    public static UpdateInfoScenario List(params UpdateListEntry?[] entries) =>
        new() { Data = new UpdateInfoData { UpdateList = entries } };

    /// <summary><c>{"code":2,"message":…}</c>.</summary>
    public static UpdateInfoScenario Maintenance(string? message = "服务器维护") =>
        new() { Kind = AnswerKind.Refused, Code = 2, Message = message };

    /// <summary><c>{"code":code}</c> with the message when given.</summary>
    public static UpdateInfoScenario Refused(int code, string? message = null) =>
        new() { Kind = AnswerKind.Refused, Code = code, Message = message };

    /// <summary>An answer of the given shape around the default data.</summary>
    public static UpdateInfoScenario Shaped(AnswerKind kind) => new() { Kind = kind };

    /// <summary>An HTTP error status with the given body (blank for none).</summary>
    public static UpdateInfoScenario HttpError(int status = 500, string body = "") => Verbatim(status, body);

    /// <summary>An answer written exactly as given, for bodies no other scenario produces.</summary>
    public static UpdateInfoScenario Verbatim(int status, string body, string contentType = "application/json") =>
        new() { Kind = AnswerKind.Verbatim, Status = status, Body = body, ContentType = contentType };

    /// <summary>A 200 answer whose body is not JSON.</summary>
    public static UpdateInfoScenario NotJson() => Verbatim(200, "<html>bad gateway</html>", "text/html");
}
