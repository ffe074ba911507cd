namespace StandIns.Backend;

/// <summary>What <c>POST /api/v1/hot-updates/check</c> answers.</summary>
internal sealed record HotUpdateScenario : BackendScenario
{
    /// <summary>The refusal text the back end sends to a package that is too old.</summary>
    public const string TooOldMessage = "Client Version Too Old";

    public HotUpdateData Data { get; init; } = new() { HasUpdate = false, NeedUpgrade = false, VersionCode = 0 };

    /// <summary>Newer content <paramref name="version"/> under <paramref name="resourceUrl"/>.</summary>
    public static HotUpdateScenario Available(int version, string resourceUrl) =>
        new()
        {
            Data = new HotUpdateData
            {
                HasUpdate = true,
                NeedUpgrade = false,
                IsForce = false,
                VersionCode = version,
                VersionName = $"1.0.{version}",
                ResourceUrl = resourceUrl,
                ResourceSize = 1234,
                ResourceMd5 = "0123456789abcdef0123456789abcdef",
                UpdateTip = "",
                UpdateTipEn = "",
                Message = "",
                DownloadUrl = "",
            },
        };

    /// <summary>No newer content; <paramref name="resourceUrl"/> null leaves the content root out.</summary>
    public static HotUpdateScenario NoUpdate(int version, string? resourceUrl = null) =>
        new() { Data = new HotUpdateData { HasUpdate = false, NeedUpgrade = false, VersionCode = version, ResourceUrl = resourceUrl } };

    /// <summary>The package is refused; <paramref name="downloadUrl"/> null leaves <c>download_url</c> out.</summary>
    public static HotUpdateScenario TooOld(string? downloadUrl, string? message = TooOldMessage) =>
        new() { Data = new HotUpdateData { HasUpdate = false, NeedUpgrade = true, Message = message, DownloadUrl = downloadUrl } };

    /// <summary><c>{"code":0,"data":{}}</c>: no content root from this answer.</summary>
    public static HotUpdateScenario Empty() => new() { Data = new HotUpdateData() };

    /// <summary><c>{"code":code}</c> with the message when given.</summary>
    public static HotUpdateScenario Refused(int code, string? message = null) =>
        new() { Kind = AnswerKind.Refused, Code = code, Message = message };

    /// <summary>An answer of the given shape around the default data.</summary>
    public static HotUpdateScenario Shaped(AnswerKind kind) => new() { Kind = kind };

    /// <summary>The default data with one member of the wrong JSON type.</summary>
    public static HotUpdateScenario Mistyped(HotUpdateWrongType wrongType) =>
        new() { Data = new HotUpdateData { HasUpdate = false, VersionCode = 7, Message = "", WrongType = wrongType } };

    /// <summary>An HTTP error status with the given body (blank for none).</summary>
    public static HotUpdateScenario HttpError(int status = 500, string body = "") => Verbatim(status, body);

    /// <summary>An answer written exactly as given, for bodies no other scenario produces.</summary>
    public static HotUpdateScenario Verbatim(int status, string body, string contentType = "application/json") =>
        new() { Kind = AnswerKind.Verbatim, Status = status, Body = body, ContentType = contentType };
}
