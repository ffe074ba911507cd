using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Main;
using Platform.Core;
using Platform.Http;
using Platform.UI;
using StandIns.Backend;
using StandIns.ChannelSdk;
using StandIns.Content;
using StandIns.Gateway;
using Velmora;

namespace Bench;

/// <summary>
/// Native account mode through the bridge in a whole headless desktop run, against the same requests made directly to
/// the gateway stand-in with a plain HttpClient: the time from the login (answered by itself) to a current admission,
/// and from pay to the cashier's return, each with the number of requests on its path.
/// </summary>
internal static class NativeAccountBench
{
    private const double FrameMs = 1000.0 / 60;
    private const double ExtraFramesGoal = 2;

    public static int Run(int rounds) => RunAsync(rounds).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(int rounds)
    {
        var work = Path.Combine(Path.GetTempPath(), "velmora-native-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var build = SampleContent.Build(Path.Combine(work, "content"), AOTGenericReferences.PatchedAOTAssemblyList);
            await using var content = await ContentStandIn.StartAsync(build.Folder);
            await using var backend = await BackendStandIn.StartAsync();
            backend.AnswerNormalStart(content.ContentRoot);
            var options = Desktop.DesktopOptions.Parse(
                ["--headless", "--auto-consent", "--channel", "native", "--backend", backend.BaseUrl, "--data-dir", Path.Combine(work, "data")]);
            var drive = new Drive(rounds);
            var code = await Desktop.Program.RunAsync(options, (engine, channel, gateway) => drive.Attach(engine, channel, gateway!));
            if (code != 0 || drive.Failure is not null)
            {
                Console.Error.WriteLine($"native-account: the run failed (exit {code}): {drive.Failure}");
                return 1;
            }

            Report(drive);
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    private static void Report(Drive drive)
    {
        var admission = drive.Admission;
        var pay = drive.Pay;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"native account mode, {admission.Count} rounds, frames at 60 per second (16.7 ms)"));
        Console.WriteLine();
        Console.WriteLine("| figure | bridge | direct | requests | extra per request |");
        Console.WriteLine("|---|---|---|---|---|");
        var met = Row("login (answered by itself) to a current admission", admission, drive.DirectExchangeMs);
        met &= Row("pay to the cashier's return", pay, drive.DirectPrepareMs);
        Console.WriteLine();
        Console.WriteLine(met ? "all goals met" : "GOALS MISSED");
    }

    /// <summary>
    /// One figure: the bridge's median time and frames; the direct path's median HTTP time plus one frame for each
    /// account-service or payment-provider request, the simulated SDK's own answer time, which no client can avoid.
    /// Returns whether the bridge's extra frames per request meet the goal.
    /// </summary>
    private static bool Row(string figure, List<Sample> bridge, List<double> directHttp)
    {
        var ms = Median(bridge.Select(s => s.Ms));
        var frames = Median(bridge.Select(s => (double)s.Frames));
        var sdkRequests = bridge[0].SdkRequests;
        var httpRequests = bridge[0].HttpRequests;
        var direct = Median(directHttp) * httpRequests + (sdkRequests * FrameMs);
        var requests = sdkRequests + httpRequests;
        var extra = (ms - direct) / requests / FrameMs;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {figure} | {ms:F1} ms ({frames:F0} frames) | {direct:F1} ms (HTTPS {Median(directHttp):F2} ms) | {requests} ({sdkRequests} SDK, {httpRequests} HTTPS) | {extra:F2} frames (goal ≤ {ExtraFramesGoal}) |"));
        return extra <= ExtraFramesGoal;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private sealed record Sample(double Ms, int Frames, int SdkRequests, int HttpRequests);

    /// <summary>
    /// Runs the rounds from the frames of the run, main thread only: each round presses log in, enter server, pay and
    /// log out on the sample account screen through its buttons' own listeners, and takes each step's time at the end of
    /// the frame in which the game sees its outcome. Then the direct requests run off the main thread and the run ends.
    /// </summary>
    private sealed class Drive(int rounds)
    {
        private readonly Stopwatch _clock = new();
        private SimulatedChannelActivity? _activity;
        private SimulatedChannelOptions? _options;
        private GatewayStandIn? _gateway;
        private Step _step;
        private int _round;
        private long _started;
        private int _startFrame;
        private int _envelopes;
        private int _requests;
        private Task? _direct;

        private enum Step
        {
            WaitForScreen,
            LoggingIn,
            Entering,
            Paying,
            Paid,
            LoggingOut,
            Direct,
            Done,
        }

        public List<Sample> Admission { get; } = [];

        public List<Sample> Pay { get; } = [];

        public List<double> DirectExchangeMs { get; } = [];

        public List<double> DirectPrepareMs { get; } = [];

        public string? Failure { get; private set; }

        private static GameObject? Account => GameObject.Find("Start")?.FindPath("Account");

        private static string Status => Account?.FindPath("Status")?.GetComponent<Text>()?.Value ?? string.Empty;

        private static string Last => Status.Split('\n')[0];

        public void Attach(Engine engine, SimulatedChannelSdk channel, GatewayStandIn gateway)
        {
            _activity = channel.Activity;
            _options = channel.Options;
            _gateway = gateway;
            _clock.Start();
            engine.AddHook(FrameHook.Render, Frame);
        }

        private static void Press(string button) => Account!.FindChild(button)!.GetComponent<Button>()!.OnClick.Invoke();

        private void Begin()
        {
            _started = _clock.ElapsedTicks;
            _startFrame = Time.FrameCount;
            _envelopes = _activity!.Envelopes.Count;
            _requests = _gateway!.Requests.Count;
        }

        private Sample End() => new(
            Stopwatch.GetElapsedTime(_started, _clock.ElapsedTicks).TotalMilliseconds,
            Time.FrameCount - _startFrame,
            _activity!.Envelopes.Count - _envelopes,
            _gateway!.Requests.Count - _requests);

        private void Frame()
        {
            if (Time.FrameCount > 60 * 300)
            {
                Fail("the rounds took more than 300 s of frames; status panel: " + Status);
            }

            var bridge = CorvaneSDKBridge.Instance;
            switch (_step)
            {
                // The screen's buttons act once its panel has started, which its first status text shows.
                case Step.WaitForScreen when Account?.FindChild("Login") is { ActiveInHierarchy: true } && Status.Length > 0:
                    Begin();
                    Press("Login");
                    _step = Step.LoggingIn;
                    break;
                case Step.LoggingIn when Status.Contains("已登录: 是", StringComparison.Ordinal):
                    Press("EnterServer");
                    _step = Step.Entering;
                    break;
                case Step.Entering when Status.Contains("服务器: 已进入", StringComparison.Ordinal):
                    Admission.Add(End());
                    if (_round == rounds + 1)
                    {
                        // One more admission leaves a live session for the direct requests.
                        _step = Step.Direct;
                        _direct = Task.Run(() => DirectAsync(DirectContext()));
                        break;
                    }

                    Begin();
                    Press("Pay");
                    _step = Step.Paying;
                    break;
                case Step.Paying when bridge is { NativePaymentBusy: false }:
                    if (!Last.Contains("支付进行中", StringComparison.Ordinal) && !Last.Contains("收银台已返回", StringComparison.Ordinal))
                    {
                        Fail("pay: " + Last);
                        break;
                    }

                    Pay.Add(End());
                    _step = Step.Paid;
                    break;
                case Step.Paid when Last.Contains("收银台已返回", StringComparison.Ordinal):
                    Press("Logout");
                    _step = Step.LoggingOut;
                    break;
                case Step.LoggingOut when Last.Contains("已登出", StringComparison.Ordinal):
                    _round++;
                    Begin();
                    Press("Login");
                    _step = Step.LoggingIn;
                    break;
                case Step.Direct when _direct!.IsCompleted:
                    if (_direct.Exception is { } error)
                    {
                        Fail("direct requests: " + error.InnerException?.Message);
                    }

                    // The first round warms the run's client and code paths; the last admission only opened the session above.
                    Admission.RemoveAt(Admission.Count - 1);
                    Admission.RemoveAt(0);
                    Pay.RemoveAt(0);
                    _step = Step.Done;
                    Application.Quit();
                    break;
            }
        }

        /// <summary>What the direct requests need from the account service and the bridge's last exchange, read on the main thread.</summary>
        private (string Origin, CertificatePin Pin, string Access, string Server, string User, long Time) DirectContext()
        {
            var exchange = _gateway!.Requests.Last(r => r.PathAndQuery == GatewayStandIn.LoginPath);
            var ticket = JsonNode.Parse(exchange.BodyText)!;
            return (_gateway.Origin, _gateway.Pin, (string)_activity!.AccountSessions.Current!["access_token"]!, (string)ticket["server_id"]!, (string)ticket["userId"]!, (long)ticket["login_time"]!);
        }

        /// <summary>
        /// The same two requests as the bridge makes, with a plain HttpClient trusting the gateway by its pin: a ticket
        /// exchange with a ticket signed as the account service signs it, and a payment preparation with its user token.
        /// </summary>
        private async Task DirectAsync((string Origin, CertificatePin Pin, string Access, string Server, string User, long Time) context)
        {
            using var client = new HttpClient(PlatformHttpClient.CreateHandler(context.Pin));
            var key = _options!.Game.TicketKey;
            for (var i = 0; i <= rounds; i++)
            {
                // Each ticket is good once: login times before the bridge's own give signatures not used yet.
                var loginTime = context.Time - 1 - i;
                var ticket = new JsonObject
                {
                    ["server_id"] = context.Server,
                    ["userId"] = context.User,
                    ["login_time"] = loginTime,
                    ["login_sign"] = key.Sign(context.Server, context.User, loginTime),
                };
                var started = Stopwatch.GetTimestamp();
                var admission = await PostAsync(client, context.Origin + GatewayStandIn.LoginPath, context.Access, ticket.ToJsonString());
                var exchangeMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var userToken = (string)JsonNode.Parse(admission)!["data"]!["usertoken"]!;
                var order = "bench-" + Guid.NewGuid().ToString("N");
                started = Stopwatch.GetTimestamp();
                await PostAsync(client, context.Origin + GatewayStandIn.PaymentPreparePath, userToken, $"{{\"cp_order_id\":\"{order}\",\"provider_key\":\"alipay\"}}");
                var prepareMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;

                // The first pair warms the connection, as the bridge's first round did for its client.
                if (i > 0)
                {
                    DirectExchangeMs.Add(exchangeMs);
                    DirectPrepareMs.Add(prepareMs);
                }
            }
        }

        private static async Task<string> PostAsync(HttpClient client, string url, string bearer, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await client.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return response.IsSuccessStatusCode ? text : throw new InvalidOperationException($"{url} answered {(int)response.StatusCode}");
        }

        private void Fail(string reason)
        {
            Failure ??= reason;
            _step = Step.Done;
            Application.Quit();
        }
    }
}
