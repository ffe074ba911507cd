/*
 * Compares the CPU use of the launcher's window scenes with that of an empty window. Run opens a
 * virtual display and a temporary folder, and Measure then starts one child process per scene and
 * drawing mode through RunScene, which parses the line the child prints. The figures gather per
 * key in two dictionaries, and their medians give cores used and the ratio to the empty window.
 * Screenshots written by the children in the first round are compared last, so the folder must
 * outlive all of them.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Testing;

namespace Bench;

/// <summary>
/// The window's cost when little changes: process CPU time over a fixed number of frames at 60 frames per second
/// under X, each scene in its own process (<see cref="WindowSceneCommand"/>), beside an empty window measured in the
/// same run. The launcher's scenes run with the kept picture and, for reference, with the renderer drawing every
/// frame; their screenshots from both must agree pixel for pixel.
/// </summary>
internal static class WindowIdleBench
{
    /// <summary>
    /// Both goals are upper limits, inclusive, on a scene's CPU use divided by that of the empty
    /// window; the download scene has its own because its picture changes every frame.
    /// </summary>
    private const double IdleGoal = 1.5;
    private const double DownloadGoal = 3.0;

    public static int Run(int frames, int rounds)
    {
        var work = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // Declared inside the try block, the display is disposed before the finally block
            // deletes the folder, after the last child has exited.
            using var display = XvfbDisplay.Open(BenchDisplay.FirstNumber);
            if (display.Name is null)
            {
                Console.Error.WriteLine("bench: window-idle needs an X display: " + display.Reason);
                return 1;
            }

            return Measure(display.Name, work, frames, rounds);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static int Measure(string display, string work, int frames, int rounds)
    {
        Console.WriteLine($"display {display}; {frames} frames measured after {WindowSceneCommand.SettleFrames} to settle, at 60 fps; {rounds} rounds, medians");
        // Keys are the scene name for the kept picture and the name plus " per-frame" for the
        // other mode; each key gets one value per round in both dictionaries.
        var cpu = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var wall = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        // Going through all scenes in each round, not all rounds of one scene, spreads a slow
        // change in the machine's load over every key. At least one round is needed, as the
        // lookups below expect each key to exist.
        for (var round = 0; round < rounds; round++)
        {
            foreach (var scene in WindowSceneCommand.Scenes)
            {
                // The empty scene draws with Raylib directly and has no kept picture, so a second
                // mode would measure the same thing twice.
                foreach (var perFrame in scene == "empty" ? new[] { false } : [false, true])
                {
                    var key = perFrame ? scene + " per-frame" : scene;
                    // One picture per key is enough, so only the first round saves them. The space
                    // becomes a hyphen, giving names such as consent-per-frame.png, which the
                    // comparison at the end builds again by hand.
                    var screenshot = round == 0 && scene != "empty" ? Path.Combine(work, key.Replace(' ', '-') + ".png") : null;
                    var (seconds, elapsed) = RunScene(display, scene, frames, perFrame, screenshot);
                    Add(cpu, key, seconds);
                    Add(wall, key, elapsed);
                }
            }
        }

        // CPU seconds over wall seconds gives cores in use: 0.8 s of CPU in 10 s is 0.08. The two
        // medians are taken separately and may come from different rounds.
        var empty = Median(cpu["empty"]) / Median(wall["empty"]);
        Console.WriteLine();
        Console.WriteLine("| scene | CPU, cores (kept picture) | ratio to empty | CPU, cores (drawn every frame) | ratio to empty | frames per second | goal |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        Console.WriteLine($"| empty window (clear, a bar, a line of text) | {empty:F2} | 1.00 | | | {frames / Median(wall["empty"]):F1} | baseline |");
        var met = true;
        foreach (var scene in WindowSceneCommand.Scenes.Where(s => s != "empty"))
        {
            var kept = Median(cpu[scene]) / Median(wall[scene]);
            var drawn = Median(cpu[scene + " per-frame"]) / Median(wall[scene + " per-frame"]);
            var goal = scene == "download" ? DownloadGoal : IdleGoal;
            // Only the kept picture is held to the goal; the per-frame figure is printed for
            // reference. At 0.12 cores against 0.08 the ratio is 1.5, which an idle scene just
            // meets.
            met &= kept / empty <= goal;
            Console.WriteLine($"| {Describe(scene)} | {kept:F2} | {kept / empty:F2} | {drawn:F2} | {drawn / empty:F2} | {frames / Median(wall[scene]):F1} | <= {goal} |");
        }

        Console.WriteLine();
        foreach (var scene in WindowSceneCommand.Scenes.Where(s => s != "empty"))
        {
            var differ = DifferentPixels(Path.Combine(work, scene + ".png"), Path.Combine(work, scene + "-per-frame.png"), out var total);
            // A single differing pixel misses the goals. The outcome is told by the last printed
            // line, while the exit code stays 0.
            met &= differ == 0;
            Console.WriteLine($"- screenshot of {Describe(scene)}, kept picture against drawn every frame: {differ} of {total} pixels differ");
        }

        Console.WriteLine();
        Console.WriteLine(met ? "all goals met" : "GOALS MISSED");
        return 0;
    }

    /// <summary>
    /// Every name without an arm of its own is described as the download, so a new scene needs its
    /// own arm here.
    /// </summary>
    private static string Describe(string scene) => scene switch
    {
        "consent" => "consent screen",
        "dialog" => "retry dialog over the launcher screen",
        _ => "download (percentage line and slider move every frame)",
    };

    private static (double Cpu, double Wall) RunScene(string display, string scene, int frames, bool perFrame, string? screenshot)
    {
        // Starts this same program again with the window-scene command, so each scene's CPU time
        // includes nothing from the scenes before it.
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Bench.exe" : "Bench"))
        {
            // Redirected streams and a changed environment both require the shell to be left out.
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in new[] { WindowSceneCommand.Name, scene, "--frames", frames.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        if (perFrame)
        {
            start.ArgumentList.Add("--per-frame");
        }

        if (screenshot is not null)
        {
            start.ArgumentList.Add("--screenshot");
            start.ArgumentList.Add(screenshot);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the benchmark's scene did not start");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the child blocked on a full error pipe
        // and this process waiting for its output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Picks the result by its first word, so other output on the same stream, such as log
        // lines, does no harm.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(WindowSceneCommand.Name + " ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
        {
            throw new InvalidOperationException($"scene {scene} exited with {process.ExitCode}:\n{output}{errors.Result}");
        }

        // Reads by position: in "window-scene consent cpu 0.812 wall 10.001 frames 600", word 3 is
        // the CPU time and word 5 the wall time. The line's layout in WindowSceneCommand and these
        // indexes must change together, and scene names may hold no space.
        var words = line.Split(' ');
        return (double.Parse(words[3], CultureInfo.InvariantCulture), double.Parse(words[5], CultureInfo.InvariantCulture));
    }

    private static int DifferentPixels(string left, string right, out int total)
    {
        // Keeps Raylib's informational messages about loading images out of the printed report.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = Raylib.LoadImage(left);
        var b = Raylib.LoadImage(right);
        try
        {
            // Raylib reports a failed load as an image without size, not as an exception. Two
            // failed loads would agree in size, hence the separate test for zero width.
            if (a.Width != b.Width || a.Height != b.Height || a.Width == 0)
            {
                throw new InvalidOperationException($"the screenshots {left} and {right} are not of one size");
            }

            total = a.Width * a.Height;
            var differ = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // Alpha is left out of the comparison; only the visible colour counts.
                    if (p.R != q.R || p.G != q.G || p.B != q.B)
                    {
                        differ++;
                    }
                }
            }

            return differ;
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not know, so they
            // are released here even when the sizes disagree.
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static void Add(Dictionary<string, List<double>> into, string key, double value)
    {
        if (!into.TryGetValue(key, out var list))
        {
            into[key] = list = [];
        }

        list.Add(value);
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 1, 2, 4 gives 2 and
    /// 1, 2, 3, 4 gives 2.5. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
