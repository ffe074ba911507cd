using System.Diagnostics;
using Platform.Content;
using Platform.Content.Remote;
using Platform.Hosting;
using StandIns.Content;

namespace Bench;

/// <summary>
/// Downloads a generated content build from the loopback content stand-in through the content system, with the frame
/// loop running at 60 frames per second, and the same packs with a plain HttpClient into files; prints both times,
/// their ratio, the peak working-set growth and the frame times while downloading.
/// </summary>
internal static class ContentDownloadBench
{
    /// <summary>
    /// Used twice, as the host's frame time and as the real-time pace of the download loop, which
    /// have to agree.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(int mib, int packs, int rounds)
    {
        var work = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(work, mib, packs, rounds);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static int Measure(string work, int mib, int packCount, int rounds)
    {
        // The cast comes before the shift: as an int, 4096 MiB shifted by 20 bits would overflow.
        var total = (long)mib << 20;
        var entries = Enumerable.Range(0, packCount).Select(i =>
        {
            // The first packs take one byte more until the remainder is used up, so the sizes add
            // up to the total: 1 MiB in 3 packs gives 349526, 349525 and 349525 bytes.
            var size = total / packCount + (i < total % packCount ? 1 : 0);
            return new ContentEntry($"Bench/Blob{i}.bytes", $"blob{i}.pack", () => new GeneratedStream(size, i));
        });
        var build = ContentBuilder.Build(entries, Path.Combine(work, "build"));
        Console.WriteLine($"content build: {build.Packs.Count} packs, {build.TotalBytes / (1 << 20)} MiB");

        var standIn = ContentStandIn.StartAsync(build.Folder).GetAwaiter().GetResult();
        try
        {
            // An untimed first pass, so the first round's plain time does not carry one-time costs
            // that would flatter the ratio.
            PlainDownload(standIn, build, Path.Combine(work, "warm-up"));
            var plainTimes = new List<double>();
            var contentTimes = new List<double>();
            var frameMs = new List<double>();
            long peakGrowth = 0;
            for (var round = 0; round < rounds; round++)
            {
                plainTimes.Add(PlainDownload(standIn, build, Path.Combine(work, "plain" + round)));
                var run = ContentDownload(standIn, build, Path.Combine(work, "content" + round));
                contentTimes.Add(run.Seconds);
                // Frames of all rounds go into one list, so the longest frame and the percentile
                // cover the whole benchmark, while the times are reduced to medians.
                frameMs.AddRange(run.FrameMs);
                peakGrowth = Math.Max(peakGrowth, run.PeakGrowthBytes);
                // Frees the disk space of this round's cache; PlainDownload removes its own
                // folder.
                Directory.Delete(Path.Combine(work, "content" + round), recursive: true);
            }

            var plain = Median(plainTimes);
            var content = (Seconds: Median(contentTimes), FrameMs: frameMs);
            var ratio = content.Seconds / plain;
            var sorted = content.FrameMs.Order().ToList();
            // The nearest-rank percentile: of 250 frames it takes the 248th smallest, at index
            // 247. The Min keeps the index inside the list.
            var p99 = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
            var growthMib = peakGrowth / (double)(1 << 20);
            Console.WriteLine($"rounds: {rounds} (times are medians; frames and memory over all rounds)");
            Console.WriteLine();
            Console.WriteLine("| figure | measured | goal |");
            Console.WriteLine("|---|---|---|");
            Console.WriteLine($"| plain HttpClient into files | {plain:F2} s | baseline |");
            Console.WriteLine($"| content system, frame loop at 60 fps | {content.Seconds:F2} s | |");
            Console.WriteLine($"| ratio content / plain | {ratio:F2} | <= 1.3 |");
            Console.WriteLine($"| peak working-set growth while downloading | {growthMib:F1} MiB | < 64 MiB |");
            Console.WriteLine($"| frames while downloading | {sorted.Count} | |");
            Console.WriteLine($"| longest frame | {sorted[^1]:F2} ms | <= 16.7 ms |");
            Console.WriteLine($"| 99th-percentile frame | {p99:F2} ms | |");
            var met = ratio <= 1.3 && sorted[^1] <= 16.7 && growthMib < 64;
            Console.WriteLine();
            Console.WriteLine(met ? "all goals met" : "GOALS MISSED");
            return 0;
        }
        finally
        {
            standIn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Writes to files because the content system stores its packs too. The clock stops before the
    /// folder is deleted, so cleaning up is not counted.
    /// </summary>
    private static double PlainDownload(ContentStandIn standIn, ContentBuild build, string folder)
    {
        Directory.CreateDirectory(folder);
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var clock = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(3);
        // Select is lazy: the downloads start when Task.WhenAll runs through the sequence, after
        // the clock has started, and the gate lets three proceed at a time.
        var tasks = build.Packs.Select(async pack =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                using var response = await client.GetAsync(new Uri(standIn.ContentRoot + "/" + pack.Name), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                await using var file = new FileStream(Path.Combine(folder, pack.Name), FileMode.Create, FileAccess.Write, FileShare.None, 128 * 1024, useAsync: true);
                await body.CopyToAsync(file, 128 * 1024).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
        });
        Task.WhenAll(tasks).GetAwaiter().GetResult();
        var seconds = clock.Elapsed.TotalSeconds;
        Directory.Delete(folder, recursive: true);
        return seconds;
    }

    private static (double Seconds, List<double> FrameMs, long PeakGrowthBytes) ContentDownload(ContentStandIn standIn, ContentBuild build, string folder)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = FrameSeconds, PersistentDataPath = folder });
        ContentSystem.InternalIdTransform = location => standIn.ContentRoot + "/" + location.InternalId[(location.InternalId.LastIndexOf('/') + 1)..];
        Settle(host, ContentSystem.InitializeAsync(false));
        var locators = Settle(host, ContentSystem.UpdateCatalogs(["main"], false, false));
        var keys = locators.SelectMany(l => l.Keys).ToList();
        var size = Settle(host, ContentSystem.GetDownloadSizeAsync(keys));
        // With an empty cache the whole build must be due; a smaller size would time less work
        // than the plain download did.
        if (size != build.TotalBytes)
        {
            throw new InvalidOperationException($"download size {size}, the build has {build.TotalBytes} bytes");
        }

        // Collects the garbage of earlier steps first, so that it neither raises the baseline nor
        // hides growth during the download.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var baseline = Environment.WorkingSet;
        var peak = baseline;
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var download = ContentSystem.DownloadDependenciesAsync(keys, MergeMode.Union, false);
        var frameClock = new Stopwatch();
        var lastPercent = 0f;
        while (!download.IsDone)
        {
            // The next frame is due one frame time after this one begins, so a late frame delays
            // the rest and is not followed by a burst to catch up.
            var due = clock.Elapsed + TimeSpan.FromSeconds(FrameSeconds);
            frameClock.Restart();
            host.RunFrames(1);
            // Covers the frame's work only; the sleep that fills up the frame is left out.
            frames.Add(frameClock.Elapsed.TotalMilliseconds);
            if (download.PercentComplete < lastPercent)
            {
                throw new InvalidOperationException("download progress went back");
            }

            lastPercent = download.PercentComplete;
            // Sampled once a frame, so a rise and fall within one frame goes unseen. The peak
            // starts at the baseline, so the growth is never negative.
            peak = Math.Max(peak, Environment.WorkingSet);
            var rest = due - clock.Elapsed;
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }

        // Includes the sleep after the last frame, so the time can be up to about one frame long.
        var seconds = clock.Elapsed.TotalSeconds;
        if (download.Status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException("download failed: " + download.OperationException);
        }

        // A size of 0 means that nothing is left to fetch, which confirms the download beyond its
        // own success status.
        if (Settle(host, ContentSystem.GetDownloadSizeAsync(keys)) != 0)
        {
            throw new InvalidOperationException("packs missing from the cache after the download");
        }

        return (seconds, frames, peak - baseline);
    }

    /// <summary>
    /// Runs frames until the operation is done, pausing for background progress, up to 30 s each
    /// time, instead of spinning. A failed operation throws with its name, so callers get a result
    /// only from a successful one.
    /// </summary>
    private static T Settle<T>(HeadlessHost host, ContentOperation<T> operation)
    {
        while (!operation.IsDone)
        {
            host.Engine.Background.WaitForProgress(TimeSpan.FromSeconds(30));
            host.RunFrames(1);
        }

        return operation.Status == ContentStatus.Succeeded ? operation.Result! : throw new InvalidOperationException(operation.DebugName + " failed: " + operation.OperationException);
    }
}
