using System.Collections;
using System.Text;
using Platform.Core;
using Platform.Http;
using Platform.Json;

namespace Velmora;

/// <summary>The ticket exchange at the game gateway: one verified HTTPS request that turns a login ticket into admission data.</summary>
public static partial class NativeRaruzuGameTransport
{
    public const string LoginPath = "/common/v1/UnifiedSdkLogin";
    public const int TimeoutSeconds = 15;

    internal const string ExchangeRejected = "native_game_exchange_rejected";

    /// <summary>
    /// A routine that posts <paramref name="ticket"/> with the bearer <paramref name="access"/> and passes the
    /// validated admission data to <paramref name="success"/>, or "native_game_exchange_rejected" to
    /// <paramref name="failure"/>; exactly one of them is called unless the routine is disposed first. Nothing
    /// happens until the caller starts it on an engine object.
    /// </summary>
    public static IEnumerator Exchange(
        NativeRaruzuGameTarget target,
        string access,
        JsonValue ticket,
        long expiry,
        Func<bool> stillCurrent,
        Action<JsonValue> success,
        Action<string> failure)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(access);
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(stillCurrent);
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        return Run(target, access, ticket, expiry, stillCurrent, success, failure);
    }

    private static IEnumerator Run(
        NativeRaruzuGameTarget target,
        string access,
        JsonValue ticket,
        long expiry,
        Func<bool> stillCurrent,
        Action<JsonValue> success,
        Action<string> failure)
    {
        var body = Encoding.UTF8.GetBytes(CanonicalJson.Write(ticket));
        var request = new HttpRequest("POST", target.GatewayOrigin + LoginPath);
        var download = new BoundedDownload();
        HttpOperation? operation = null;
        try
        {
            request.Body = body;
            request.Download = download;
            request.RedirectLimit = 0;
            request.TimeoutSeconds = TimeoutSeconds;
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("Accept", "application/json");
            request.SetRequestHeader("Cache-Control", "no-store");
            request.SetRequestHeader("Authorization", "Bearer " + access);
            operation = PlatformHttp.Send(request);
            yield return operation;

            Array.Clear(body);
            var admission = Judge(operation, download, target, expiry, stillCurrent);
            if (admission is not null)
            {
                success(admission);
            }
            else
            {
                failure(ExchangeRejected);
            }
        }
        finally
        {
            download.Dispose();
            operation?.Dispose();
        }
    }

    /// <summary>The admission data of an accepted answer; null for every kind of failure.</summary>
    private static JsonObject? Judge(HttpOperation operation, BoundedDownload download, NativeRaruzuGameTarget target, long expiry, Func<bool> stillCurrent)
    {
        try
        {
            var contentType = operation.GetResponseHeader("Content-Type");
            if (operation.Result != HttpResult.Success
                || contentType is null
                || operation.ResponseCode != 200
                || !IsJsonMediaType(contentType)
                || !stillCurrent())
            {
                return null;
            }

            return NativeRaruzuGameProtocol.Admission(download.Read(), target, expiry, Time.UnixSeconds);
        }
        catch (Exception)
        {
            // Every failure of the answer, including the validators' own, is one rejection to the caller.
            return null;
        }
    }

    private static bool IsJsonMediaType(string contentType)
    {
        var end = contentType.IndexOf(';', StringComparison.Ordinal);
        var mediaType = (end < 0 ? contentType : contentType[..end]).Trim();
        return string.Equals(mediaType, "application/json", StringComparison.OrdinalIgnoreCase);
    }
}
