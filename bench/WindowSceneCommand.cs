/*
 * Shows one scene in a real window and measures the process CPU time it costs. Run gives a
 * FrameMeter to either RunEmptyWindow, a bare Raylib loop, or RunLauncherScene, which runs the
 * engine with the launcher's screen put into the wanted state by Arrange. Both call the meter once
 * per frame, and it takes its readings itself at two fixed frame counts. Run then prints the
 * result as one line, which WindowIdleBench finds and splits in its parent process.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop;
using Desktop.Rendering;
using Main;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// One scene of the window benchmark in this process, in the window at 60 frames per second: after some frames to
/// settle, the process CPU time over a fixed number of frames, printed as one line. Scenes: an empty window (a clear,
/// a bar and a line of text), the launcher's consent screen, its retry dialog over the launcher screen, and its
/// progress line and slider moving every frame as during the download.
/// </summary>
internal static class WindowSceneCommand
{
    /// <summary>
    /// Serves as the command's name and as the first word of the result line, by which the parent
    /// recognises it.
    /// </summary>
    public const string Name = "window-scene";
    public const int SettleFrames = 60;

    public static readonly string[] Scenes = ["empty", "consent", "dialog", "download"];

    public static int Run(string scene, int frames, bool perFrame, string? screenshot)
    {
        var meter = new FrameMeter(frames);
        if (scene == "empty")
        {
            RunEmptyWindow(meter);
        }
        else
        {
            RunLauncherScene(scene, perFrame, meter, screenshot);
        }

        // The parent parses this line by word position and with a dot as decimal separator, so
        // neither the order of words nor the culture may change alone.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Name} {scene} cpu {meter.CpuSeconds:F3} wall {meter.WallSeconds:F3} frames {frames}"));
        return 0;
    }

    private static void RunEmptyWindow(FrameMeter meter)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(DesktopHost.WindowWidth, DesktopHost.WindowHeight, "empty");
        try
        {
            Raylib.SetTargetFPS(DesktopHost.FramesPerSecond);
            // Ends by the meter's count, since this loop has no frame limit of its own.
            while (!meter.Done && !Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(DesktopHost.Background);
                Raylib.DrawRectangle(140, 600, 1000, 24, new Color(51, 153, 255, 255));
                Raylib.DrawText("an empty window at the launcher's frame rate", 140, 560, 20, Color.RayWhite);
                // Called at the same point of each frame, so the span between the two readings
                // holds whole frames, including the buffer swap and the frame-rate wait inside
                // EndDrawing.
                meter.Frame();
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void RunLauncherScene(string scene, bool perFrame, FrameMeter meter, string? screenshot)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The host is told to stop after the settling and the measured frames together, 60 +
            // 600 = 660 by default, the count at which the meter takes its last reading.
            List<string> args = ["--frames", (SettleFrames + meter.Frames).ToString(CultureInfo.InvariantCulture), "--data-dir", data];
            if (screenshot is not null)
            {
                args.AddRange(["--screenshot", screenshot]);
            }

            var options = DesktopOptions.Parse([.. args]);
            // Being declared within the try block, the engine is disposed before the finally block
            // deletes its data folder.
            using var engine = new Engine(new EngineServices { PersistentDataPath = data });
            LauncherContent.Register();
            GameObject? screen = null;
            // The screen arrives through a callback, so it can still be null while the first
            // frames run; the input hook below checks for that.
            ContentSystem.InstantiateAsync(LauncherContent.LaunchCanvasKey).Completed += op => screen = Arrange(scene, op.Result!);
            var renderer = UiRenderer.Attach(engine, DesktopFonts.Default);
            renderer.RepaintEveryFrame = perFrame;
            engine.AddHook(FrameHook.Input, () =>
            {
                if (scene == "download" && screen is not null)
                {
                    ShowProgress(screen, engine.Clock.FrameCount);
                }
            });
            engine.AddHook(FrameHook.Render, meter.Frame);
            // Throwing skips the result line and ends the process with a failure code, and the
            // parent then reports the scene with its output.
            if (new DesktopHost(engine, options).Run() != 0)
            {
                throw new InvalidOperationException("the window did not run to its frame count");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Puts the freshly made screen into the state to be measured. The consent screen is what it
    /// shows without changes; the other scenes hide that panel and show the update tool. Any name
    /// but "consent" and "dialog" gets the download layout.
    /// </summary>
    private static GameObject Arrange(string scene, GameObject screen)
    {
        if (scene == "consent")
        {
            return screen;
        }

        screen.FindChild("PrivacyModal")!.SetActive(false);
        var toolObject = screen.FindChild("HotfixAssetsTool")!;
        toolObject.SetActive(true);
        var tool = toolObject.GetComponent<HotfixAssetsTool>()!;
        if (scene == "dialog")
        {
            tool.UpdateTipsInfo("资源更新失败!", false);
            // The returned value is discarded because nothing here waits for an answer to the
            // dialog; it is only there to be drawn.
            _ = tool.ShowDialog("资源更新失败，请检查网络后重试", "重试", null);
        }
        else
        {
            tool.UpdateTipsInfo("即将更新资源", false);
            toolObject.FindChild("ShowTips")!.SetActive(false);
            toolObject.FindChild("Process")!.SetActive(true);
        }

        return screen;
    }

    /// <summary>What the launcher sets every frame of a download: the percentage line and the slider.</summary>
    private static void ShowProgress(GameObject screen, int frame)
    {
        var tool = screen.FindChild("HotfixAssetsTool")!;
        // Runs from 0 towards 1 over 3000 frames and starts again: frame 1500 gives 0.5, or 50
        // percent, and frame 3000 gives 0. The float divisor matters, as integer division would
        // give 0 throughout.
        var done = (frame % 3000) / 3000f;
        tool.FindChild("Process")!.GetComponent<Text>()!.Value = "资源下载中 " + tool.GetComponent<HotfixAssetsTool>()!.Keep2Decimals(done * 100) + "%";
        tool.FindChild("Slider")!.GetComponent<Slider>()!.Value = done;
    }

    /// <summary>Counts frames; reads the process CPU time once the scene settled and again after the measured frames.</summary>
    private sealed class FrameMeter(int frames)
    {
        private readonly Stopwatch _wall = new();
        private int _count;
        private TimeSpan _cpuStart;
        private TimeSpan _cpuEnd;

        public int Frames => frames;

        /// <summary>
        /// True from the last measured frame on: with 600 frames, once the count reaches 660.
        /// </summary>
        public bool Done => _count >= SettleFrames + frames;

        public double CpuSeconds => (_cpuEnd - _cpuStart).TotalSeconds;

        public double WallSeconds => _wall.Elapsed.TotalSeconds;

        public void Frame()
        {
            _count++;
            // Exact comparison takes each reading once, at frame 60 and at frame 660 by default,
            // which leaves 600 frame intervals between them. Start-up and the first layout fall
            // before the first reading.
            if (_count == SettleFrames)
            {
                _cpuStart = ProcessCpu();
                _wall.Start();
            }
            else if (_count == SettleFrames + frames)
            {
                _cpuEnd = ProcessCpu();
                _wall.Stop();
            }
        }

        private static TimeSpan ProcessCpu()
        {
            // Counts user and kernel time of all the process's threads, so work done off the main
            // thread is included. The result can therefore exceed the wall time.
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }
    }
}
