using System.Diagnostics;
using Main;
using StandIns;
using StandIns.Backend;
using StandIns.Content;
using Testing;

namespace Bench;

/// <summary>
/// The desktop's start-up to the sample game's start template, headless, as separate processes against the back-end
/// and content stand-ins in this process: from a fresh data folder (cold) and from one an earlier run filled (warm),
/// and the cold start once more in a window under X, for its frame times. In the same run, the floor: a process with
/// an empty engine to its first headless frame, a plain HttpClient download of the same content bytes from the same
/// content stand-in, the desktop's two back-end requests sent plainly to the same back end, and the waits the
/// start-up must make (counted in frames of the frame time the cold starts measured). Prints medians and ratios.
/// </summary>
internal static partial class ColdStartBench
{
    /// <summary>
    /// Serves both as the marker that ends a timed start and as the key of the last milestone, so
    /// the two cannot drift apart.
    /// </summary>
    private const string StartShown = "start template shown";
    /// <summary>
    /// Goes unescaped into the pattern of FramesPattern, so a character with a meaning in regular
    /// expressions would change what is matched.
    /// </summary>
    private const string FramesLine = "start-up frames: ";
    /// <summary>
    /// The largest passing multiple of the cold floor: with a floor of 2 s, a cold start of 3 s
    /// still meets it.
    /// </summary>
    private const double ColdGoal = 1.5;
    /// <summary>
    /// The same kind of limit for the warm start, measured against the smaller warm floor, which
    /// holds no download and no requests.
    /// </summary>
    private const double WarmGoal = 1.2;
    /// <summary>
    /// About one frame at 60 frames per second (1000 / 60 = 16.67 ms); it applies to the longest
    /// frame of all window runs, not to a median.
    /// </summary>
    private const double LongFrameGoalMs = 16.7;

    /// <summary>The launcher's two scaled 10 ms waits; each ends at the first frame after it ran out.</summary>
    private const int TenMillisecondWaits = 2;

    /// <summary>The one-frame waits after the game code loaded and before the content update's completion callback.</summary>
    private const int OneFrameWaits = 2;

    /// <summary>The catalogue check's first poll wait: its answer needs a round trip, so it cannot be seen before.</summary>
    private const double CataloguePollSeconds = 0.100;

    /// <summary>Log lines of the start-up's steps (alternatives split by '|'), in order, with what the time up to each one covers.</summary>
    private static readonly (string Line, string Step)[] Milestones =
    [
        ("Velmora 1.0.0 starting", "process start, runtime, composition root"),
        ("Created a launch input event system", "launcher screen instantiated"),
        ("Privacy agreed", "consent screen and channel privacy (answered by themselves)"),
        ("正在检查客户端版本", "start-up stage begins (its 10 ms wait)"),
        ("CDN地址", "update-info query and hot-update check"),
        ("获取更新状态", "content system initialised, catalogue hash checked (polled every 100 ms)"),
        ("资源热更新完成!|资源已是最新版本!", "catalogue update and pack download (warm: nothing to download)"),
        ("热更程序集加载完成", "15 metadata images and the game code loaded"),
        (StartShown, "start template instantiated and started"),
    ];

    /// <summary>
    /// Without a window the display stays null, which skips the window runs and lets their goal
    /// count as met. The number of runs must be at least 1, since the medians and minima of empty
    /// lists throw.
    /// </summary>
    public static int Run(int runs, bool window)
    {
        // The random suffix keeps benchmarks that run at the same time out of each other's
        // folders.
        var work = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        using var display = window ? XvfbDisplay.Open(BenchDisplay.FirstNumber) : null;
        try
        {
            return MeasureAsync(work, runs, display).GetAwaiter().GetResult();
        }
        finally
        {
            // Removes the built content and the data folders of all runs, also when a measurement
            // throws.
            Directory.Delete(work, recursive: true);
        }
    }

    private static async Task<int> MeasureAsync(string work, int runs, XvfbDisplay? display)
    {
        var desktop = DesktopProgram();
        // The benchmark starts its own program as a child for the empty-engine baseline, so that
        // figure contains a process start just as the desktop's figures do.
        var bench = Launcher(AppContext.BaseDirectory, "Bench");
        var build = SampleContent.Build(Path.Combine(work, "content"), AOTGenericReferences.PatchedAOTAssemblyList);
        // The packs alone are not the whole download: the catalogue and its hash file are added
        // because PlainDownloadAsync fetches them too.
        var bytes = build.TotalBytes + new FileInfo(Path.Combine(build.Folder, ContentBuilder.CatalogFile)).Length
            + new FileInfo(Path.Combine(build.Folder, ContentBuilder.HashFile)).Length;
        Console.WriteLine($"sample content: {build.Packs.Count} packs and the catalogue, {bytes / 1048576.0:F1} MiB; {runs} runs of each");
        var displayName = display?.Name;
        Console.WriteLine(display is null ? "window: not measured (--no-window)" : $"window: {display.Reason}");

        await using var content = await ContentStandIn.StartAsync(build.Folder);
        await using var backend = await BackendStandIn.StartAsync();
        backend.AnswerNormalStart(content.ContentRoot);
        string[] DesktopArgs(string data) => ["--headless", .. WindowArgs(data)];
        // The desktop has to agree to the consent screen and exit by itself, because
        // RunToLineAsync waits for the process to end; --exit-after-start also makes it log the
        // frame figures that ReadFrames needs.
        string[] WindowArgs(string data) => ["--auto-consent", "--exit-after-start", "60", "--backend", backend.BaseUrl, "--data-dir", data];

        // Warm-up: the file cache holds the programs and the runtime, as on a machine that ran them before.
        await TimeToLineAsync(bench, [FirstFrameCommand.Name], FirstFrameCommand.Marker);
        await TimeToLineAsync(desktop, DesktopArgs(Path.Combine(work, "warm-up")), StartShown);
        // The requests of this warm-up start are the recording that PlainRequestsAsync replays for
        // the floor. A different count would make the floor stand for other work than the two
        // requests the table names, so it stops the benchmark.
        var backendRequests = backend.Requests;
        if (backendRequests.Count != 2)
        {
            throw new InvalidOperationException($"the desktop sent {backendRequests.Count} requests to the back end, not 2");
        }

        // The plain baselines get a discarded first pass as well, so their first measured round
        // does not carry one-time costs such as JIT compilation in this process.
        await PlainDownloadAsync(content.ContentRoot, build);
        await PlainRequestsAsync(backend.BaseUrl, backendRequests);
        if (displayName is not null)
        {
            await RunToLineAsync(desktop, WindowArgs(Path.Combine(work, "window-warm-up")), StartShown, display: displayName);
        }

        var empty = new List<double>();
        var download = new List<double>();
        var requests = new List<double>();
        var cold = new List<double>();
        var warm = new List<double>();
        var frameMs = new List<double>();
        var windowLongest = new List<double>();
        var windowP99 = new List<double>();
        var windowPeriod = new List<double>();
        var coldSteps = new List<Dictionary<string, double>>();
        var warmSteps = new List<Dictionary<string, double>>();
        var packHashes = new List<double>();
        // Each round takes every figure once, so a slow drift in the machine's load falls on
        // baselines and starts alike rather than on one of them.
        for (var run = 0; run < runs; run++)
        {
            empty.Add(await TimeToLineAsync(bench, [FirstFrameCommand.Name], FirstFrameCommand.Marker));
            download.Add(await PlainDownloadAsync(content.ContentRoot, build));
            requests.Add(await PlainRequestsAsync(backend.BaseUrl, backendRequests));
            var data = Path.Combine(work, "data" + run);
            // Clearing the record here and again before the warm start lets each count cover a
            // single start.
            content.ClearServed();
            var coldRun = await RunToLineAsync(desktop, DesktopArgs(data), StartShown, [.. Milestones.Select(m => m.Line)]);
            cold.Add(coldRun.Seconds);
            coldSteps.Add(coldRun.Milestones);
            // Frame times come from the cold starts only; their median later turns the frame-based
            // waits into seconds.
            frameMs.Add(ReadFrames(coldRun.Output).PeriodMs);
            var packsServed = content.Served.Count(p => p.EndsWith(".pack", StringComparison.Ordinal));
            content.ClearServed();
            // Reuses the data folder that the cold start has just filled; a new folder here would
            // measure a second cold start.
            var warmRun = await RunToLineAsync(desktop, DesktopArgs(data), StartShown, [.. Milestones.Select(m => m.Line)]);
            warm.Add(warmRun.Seconds);
            warmSteps.Add(warmRun.Milestones);
            // Hashes the packs after both starts are timed, so reading them here cannot help this
            // round's warm start.
            packHashes.Add(HashCachedPacks(data));
            // Proves that the two starts were what they claim to be: with 4 packs in the build,
            // the cold start must have fetched 4 and the warm start none. Otherwise the ratios
            // would compare the wrong work.
            if (packsServed != build.Packs.Count || content.Served.Any(p => p.EndsWith(".pack", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException($"the cold run fetched {packsServed} of {build.Packs.Count} packs, or the warm run fetched some again");
            }

            if (displayName is not null)
            {
                // Each window run gets a data folder of its own, so it is a cold start too and
                // does not touch the folder of the headless pair.
                var windowRun = await RunToLineAsync(desktop, WindowArgs(Path.Combine(work, "window" + run)), StartShown, display: displayName);
                var frames = ReadFrames(windowRun.Output);
                windowLongest.Add(frames.LongestMs);
                windowP99.Add(frames.P99Ms);
                windowPeriod.Add(frames.PeriodMs);
            }
        }

        var emptyMedian = Median(empty);
        var frameSeconds = Median(frameMs) / 1000;
        // A 10 ms wait ends on a frame boundary, so it is rounded up to whole frames. With 4 ms
        // frames it takes 3 frames or 12 ms, and the total is 2 * 12 + 2 * 4 + 100 = 132 ms; with
        // 16 ms frames it is 2 * 16 + 2 * 16 + 100 = 164 ms.
        var waits = (TenMillisecondWaits * Math.Ceiling(0.010 / frameSeconds) * frameSeconds) + (OneFrameWaits * frameSeconds) + CataloguePollSeconds;
        var floor = emptyMedian + Median(download) + Median(requests) + waits;
        // Leaves out the download and the requests, so whatever time a warm start spends on the
        // back end counts against its ratio.
        var warmFloor = emptyMedian + waits;
        // Divides medians by medians; it is not the median of the ratios of single rounds, so one
        // slow round barely moves it.
        var coldRatio = Median(cold) / floor;
        var warmRatio = Median(warm) / warmFloor;
        // Uses the maximum, so a single long frame in one window run misses the goal. With no
        // window runs the list is empty and the first test keeps Max from throwing.
        var windowMet = windowLongest.Count == 0 || windowLongest.Max() <= LongFrameGoalMs;
        Console.WriteLine();
        Console.WriteLine("| figure | median | min .. max | goal |");
        Console.WriteLine("|---|---|---|---|");
        Row("empty engine, process start to first headless frame", empty, "baseline");
        Row("plain HttpClient download of the same bytes", download, "baseline");
        Row("the two back-end requests, sent plainly (new HttpClient)", requests, "baseline");
        Console.WriteLine($"| frame time of the headless start-up | {frameSeconds * 1000:F2} ms | {frameMs.Min():F2} .. {frameMs.Max():F2} ms | |");
        Console.WriteLine($"| prescribed waits: two 10 ms waits, two one-frame waits, the first 100 ms poll | {waits:F3} s | | |");
        Console.WriteLine($"| floor = empty start + plain download + plain requests + waits | {floor:F3} s | | |");
        Console.WriteLine($"| warm floor = empty start + waits | {warmFloor:F3} s | | |");
        Row("plain SHA-256 of the cached packs (part of every warm start: they are verified once per run)", packHashes, "");
        Row("cold start to the start template (fresh data folder)", cold, "");
        Row("warm start to the start template (cached content)", warm, "");
        Console.WriteLine($"| ratio cold / floor | {coldRatio:F2} | | <= {ColdGoal} |");
        Console.WriteLine($"| ratio warm / warm floor | {warmRatio:F2} | | <= {WarmGoal} |");
        if (windowLongest.Count > 0)
        {
            Row("window, cold start: longest frame work after the first (engine step and drawing)", windowLongest, $"<= {LongFrameGoalMs} ms", "ms");
            Row("window, cold start: 99th-percentile frame work after the first", windowP99, "", "ms");
            Row("window, cold start: mean frame period (work, swap and the wait for the next frame)", windowPeriod, "", "ms");
        }

        Console.WriteLine();
        // The verdict is only printed: the exit code is 0 for missed goals too, so a caller that
        // needs the outcome has to read the output.
        Console.WriteLine(coldRatio <= ColdGoal && warmRatio <= WarmGoal && windowMet ? "all goals met" : "GOALS MISSED");
        Console.WriteLine();
        Console.WriteLine("| step (median time since process start at its end) | cold | warm |");
        Console.WriteLine("|---|---|---|");
        // The times count from process start, so what a step itself took is roughly its row minus
        // the row above.
        foreach (var (line, step) in Milestones)
        {
            Console.WriteLine($"| {step} | {StepMedian(coldSteps, line)} | {StepMedian(warmSteps, line)} |");
        }

        return 0;
    }

    /// <summary>Seconds to hash every cached pack of a data folder once, as the warm start's verification does.</summary>
    private static double HashCachedPacks(string data)
    {
        // The clock covers listing, opening and reading the files as well as hashing them.
        var clock = Stopwatch.StartNew();
        foreach (var pack in Directory.GetFiles(Path.Combine(data, "cache", "packs"), "*.pack"))
        {
            using var file = new FileStream(pack, FileMode.Open, FileAccess.Read, FileShare.Read, 128 * 1024);
            _ = System.Security.Cryptography.SHA256.HashData(file);
        }

        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>The frame figures the desktop logs when --exit-after-start ends its run.</summary>
    private static (double PeriodMs, double LongestMs, double P99Ms) ReadFrames(string output)
    {
        // Searches the whole output, since the figures are logged some time after the start
        // template is shown.
        var match = FramesPattern().Match(output);
        if (!match.Success)
        {
            throw new InvalidOperationException("the desktop logged no start-up frame figures:\n" + output);
        }

        // Parses with the invariant culture because the pattern accepts only a point as decimal
        // separator; a local culture could read "16.7" differently.
        double Value(string group) => double.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (Value("period"), Value("longest"), Value("p99"));
    }

    /// <summary>
    /// Has to follow the wording of the desktop's log line: a changed word there makes ReadFrames
    /// throw. The group names are the ones that Value looks up.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(FramesLine + @"\d+ in [\d.]+ s, (?<period>[\d.]+) ms a frame; frame work after the first: longest (?<longest>[\d.]+) ms, 99th percentile (?<p99>[\d.]+) ms")]
    private static partial System.Text.RegularExpressions.Regex FramesPattern();

    /// <summary>
    /// Takes the median over the runs that logged the line: if 3 of 5 runs did, it is the median of
    /// those 3, and a dash if none did. The key is the milestone's whole text, with its '|'
    /// alternatives.
    /// </summary>
    private static string StepMedian(List<Dictionary<string, double>> runs, string line)
    {
        var times = runs.Where(r => r.ContainsKey(line)).Select(r => r[line]).ToList();
        return times.Count == 0 ? "-" : $"{Median(times):F3} s";
    }

    /// <summary>
    /// Seconds get three decimals and other units two. The values must already be in the unit
    /// given, as nothing is converted, and the list must not be empty.
    /// </summary>
    private static void Row(string figure, List<double> values, string goal, string unit = "s") =>
        Console.WriteLine(unit == "s"
            ? $"| {figure} | {Median(values):F3} s | {values.Min():F3} .. {values.Max():F3} s | {goal} |"
            : $"| {figure} | {Median(values):F2} {unit} | {values.Min():F2} .. {values.Max():F2} {unit} | {goal} |");

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An odd count gives the middle value (3,
    /// 1, 2 gives 2), an even count the mean of the middle two (4, 1, 3, 2 gives 2.5); an empty
    /// list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Seconds from starting the process to the first output line containing <paramref name="marker"/> (the process
    /// must then exit 0), and to the first line containing each of <paramref name="milestones"/> that appeared; with
    /// its whole output. With <paramref name="display"/> the process runs on that X display.
    /// </summary>
    private static async Task<(double Seconds, Dictionary<string, double> Milestones, string Output)> RunToLineAsync(
        string program, IEnumerable<string> args, string marker, IReadOnlyList<string>? milestones = null, string? display = null)
    {
        // Both streams are redirected and read as they come, because a child blocks once a pipe
        // that nobody empties is full.
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var seen = new Dictionary<string, double>(StringComparer.Ordinal);
        // Created before the handlers that read it, and started just before the process so that
        // creating the process is part of the time.
        var clock = new Stopwatch();
        var output = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A process that hangs ends the wait after two minutes with an OperationCanceledException,
        // which stops the whole benchmark.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        // Returns once both redirected streams have been read to their end, so the handlers have
        // seen the last line before the results are taken.
        process.WaitForExit();
        lock (output)
        {
            // The time is that of the marker line, so shutting down does not count, yet a start
            // that shows the marker and then fails is still rejected.
            if (process.ExitCode != 0 || !seen.TryGetValue(marker, out var seconds))
            {
                throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode} before '{marker}':\n{output}");
            }

            return (seconds, seen, output.ToString());
        }

        // The two streams call this from pool threads, possibly at once, hence the lock around the
        // shared output and times. A null line marks the end of a stream.
        void Read(string? line)
        {
            if (line is null)
            {
                return;
            }

            // Read before taking the lock, so waiting for the other stream's handler does not add
            // to the time.
            var now = clock.Elapsed.TotalSeconds;
            lock (output)
            {
                output.AppendLine(line);
                // The marker may be among the milestones already, as it is for the desktop; the
                // second TryAdd then changes nothing.
                foreach (var wanted in milestones is null ? [marker] : milestones.Append(marker))
                {
                    // One matching alternative is enough, and the time is stored under the unsplit
                    // text. TryAdd keeps the first occurrence, so later lines with the same words
                    // do not move it.
                    if (wanted.Split('|').Any(w => line.Contains(w, StringComparison.Ordinal)))
                    {
                        seen.TryAdd(wanted, now);
                    }
                }
            }
        }
    }

    private static async Task<double> TimeToLineAsync(string program, IEnumerable<string> args, string marker) =>
        (await RunToLineAsync(program, args, marker)).Seconds;

    /// <summary>
    /// Fetches the hash file, then the catalogue, then the packs with at most three at a time. The
    /// new client makes each measurement open its own connections, and the bodies are discarded, so
    /// no disk writing is in this baseline.
    /// </summary>
    private static async Task<double> PlainDownloadAsync(string root, ContentBuild build)
    {
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var clock = Stopwatch.StartNew();
        await FetchAsync(client, root + "/" + ContentBuilder.HashFile);
        await FetchAsync(client, root + "/" + ContentBuilder.CatalogFile);
        using var gate = new SemaphoreSlim(3);
        await Task.WhenAll(build.Packs.Select(async pack =>
        {
            await gate.WaitAsync();
            try
            {
                await FetchAsync(client, root + "/" + pack.Name);
            }
            finally
            {
                gate.Release();
            }
        }));
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>The desktop's back-end requests, as it sent them, one after the other with a new plain HttpClient.</summary>
    private static async Task<double> PlainRequestsAsync(string baseUrl, IReadOnlyList<RecordedRequest> recorded)
    {
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var clock = Stopwatch.StartNew();
        foreach (var request in recorded)
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(baseUrl + request.PathAndQuery));
            // Requests other than GET are sent with the recorded body bytes and content type;
            // other recorded headers are not copied. The type is added without validation so that
            // its text goes out as it was recorded.
            if (request.Method != "GET")
            {
                message.Content = new ByteArrayContent(request.Body.ToArray());
                if (request.Header("Content-Type") is { } type)
                {
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
            }

            using var response = await client.SendAsync(message);
            response.EnsureSuccessStatusCode();
            await response.Content.ReadAsByteArrayAsync();
        }

        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Asks for the headers first and then streams the body away, so a large pack is not buffered
    /// in memory; an error status throws instead of being timed as a download.
    /// </summary>
    private static async Task FetchAsync(HttpClient client, string url)
    {
        using var response = await client.GetAsync(new Uri(url), HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.CopyToAsync(Stream.Null);
    }

    /// <summary>The desktop program built or published alongside the benchmark, in the same configuration.</summary>
    private static string DesktopProgram() => Launcher(AppContext.BaseDirectory, "Desktop");

    /// <summary>
    /// Checks for the file first, so a missing build is reported by name rather than as a failed
    /// process start.
    /// </summary>
    private static string Launcher(string folder, string name)
    {
        var program = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(program) ? program : throw new FileNotFoundException($"{name} is not built", program);
    }
}
