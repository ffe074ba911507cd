using System.Text;
using Main;
using Platform.Core;
using Platform.Http;
using Platform.Json;

/// <summary>The launcher's requests to the management back end and the peers its checks call.</summary>
public sealed partial class Entrance
{
    /// <summary>Whole-request time-out of every back-end request, in seconds. Tests shorten it.</summary>
    internal static int RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>Longest back-end answer taken in; the real ones are a few hundred bytes.</summary>
    internal const long MaxAnswerBytes = 1024 * 1024;

    /// <summary>
    /// Seam: the parts of the launcher the back-end checks call (dialogs and tips of the launcher screen, the
    /// content root, the content update and the next stage). Null uses the launcher screen's own component.
    /// </summary>
    internal static IUpdateCheckPeers? UpdateCheckPeers { get; set; }

    private IUpdateCheckPeers Peers => UpdateCheckPeers ?? new LauncherScreenPeers(this);

    /// <summary>A new engine run starts with the launcher screen's own peers and the shipped time-out.</summary>
    [BeforeFirstScene]
    private static void ForgetTestSeams()
    {
        UpdateCheckPeers = null;
        RequestTimeoutSeconds = 10;
    }

    /// <summary>Seam: what the back-end checks call elsewhere in the launcher.</summary>
    internal interface IUpdateCheckPeers
    {
        /// <summary>A launcher dialog; 0 for the left (or only) button, 1 for the right one.</summary>
        Task<int> ShowDialog(string message, string? leftBtnText, string? rightBtnText);

        /// <summary>The tips line, logged when <paramref name="debug"/> is true.</summary>
        void UpdateTipsInfo(string text, bool debug);

        /// <summary>The content root in use ("" when none).</summary>
        string GetRemoteLoadRoot();

        void SetRemoteLoadRoot(string url);

        /// <summary>Starts the content update; <paramref name="completedCallback"/> runs once, after the first completed update.</summary>
        void StartUpdateAssets(Action completedCallback);

        /// <summary>Starts loading the downloaded game code, without waiting for it.</summary>
        void LoadAssembly111();
    }

    /// <summary>The launcher screen's content-update component and this class's next stage.</summary>
    private sealed class LauncherScreenPeers(Entrance entrance) : IUpdateCheckPeers
    {
        private static HotfixAssetsTool Tool =>
            Alive(hotfixAssetsTool) ? hotfixAssetsTool : throw new InvalidOperationException("the launcher screen is not loaded");

        public Task<int> ShowDialog(string message, string? leftBtnText, string? rightBtnText) =>
            Tool.ShowDialog(message, leftBtnText, rightBtnText);

        public void UpdateTipsInfo(string text, bool debug) => Tool.UpdateTipsInfo(text, debug);

        public string GetRemoteLoadRoot() => Tool.GetRemoteLoadRoot();

        public void SetRemoteLoadRoot(string url) => Tool.SetRemoteLoadRoot(url);

        public void StartUpdateAssets(Action completedCallback) => Tool.StartUpdateAssets(completedCallback);

        public void LoadAssembly111() => entrance.LoadAssembly111();
    }

    internal async Task<string> GetAsync(string url)
    {
        using var operation = PlatformHttp.Send(new HttpRequest("GET", url) { TimeoutSeconds = RequestTimeoutSeconds, MaxBodyBytes = MaxAnswerBytes });
        await operation;
        return BodyOf(operation);
    }

    internal async Task<string> PostJsonAsync(string url, string jsonBody)
    {
        var request = new HttpRequest("POST", url) { Body = Encoding.UTF8.GetBytes(jsonBody) };
        request.SetRequestHeader("Content-Type", "application/json");
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxBodyBytes = MaxAnswerBytes;
        using var operation = PlatformHttp.Send(request);
        await operation;
        return BodyOf(operation);
    }

    private static string BodyOf(HttpOperation operation)
    {
        switch (operation.Result)
        {
            case HttpResult.Success:
                return operation.BodyText;
            case HttpResult.ConnectionError or HttpResult.ProtocolError or HttpResult.DataProcessingError:
                // Only the start of an error page enters the message: it is logged, shown and written to standard error.
                var body = operation.BodyExcerpt();
                throw new HttpRequestException(string.IsNullOrWhiteSpace(body) ? operation.Error : operation.Error + "\n" + body);
            default:
                throw new HttpRequestException(operation.Error);
        }
    }

    private static JsonObject AsObject(JsonValue value, string what) =>
        value as JsonObject ?? throw new InvalidDataException($"JSON {what} is a {JsonValue.KindName(value.Kind)}, not an object");
}
