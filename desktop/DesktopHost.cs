using System.Diagnostics;
using System.Globalization;
using Desktop.Input;
using Platform.Core;
using Platform.Logging;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Runs the engine's frame loop on the main thread, in a Raylib window or headless. Each frame steps the
/// engine with the real time since the previous one; in the window the step runs between BeginDrawing and
/// EndDrawing, so the engine's <see cref="FrameHook.Render"/> hooks and then <see cref="Draw"/> draw into it.
/// The window's mouse is read at the start of each frame (<see cref="DesktopMouse"/>).
/// Minimising the window pauses the application, restoring resumes it; closing the window,
/// <see cref="Application.Quit"/>, an interrupt or the frame limit ends the loop.
/// </summary>
internal sealed class DesktopHost
{
    public const int FramesPerSecond = 60;
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string WindowTitle = "Velmora";

    private const int MaxRoundsAfterFrame = 4;

    internal static readonly Color Background = new(18, 20, 26, 255);

    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly Stopwatch _clock = new();
    private volatile bool _interrupted;
    private int? _finishCode;
    private TimeSpan _lastFrame;
    private TimeSpan _betweenFrames;

    public DesktopHost(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>True when frames are drawn into a window.</summary>
    public bool HasWindow => !_options.Headless;

    /// <summary>Draws on top of the engine's render hooks, inside the window's frame (overlays such as SDK dialogs).</summary>
    public Action? Draw { get; set; }

    /// <summary>
    /// Told after each frame how long its work took in seconds: the engine's step and, in the window, the drawing, with
    /// what was acted on between the previous frame and this one; without the swap and the wait for the next frame.
    /// </summary>
    public Action<double>? FrameMeasured { get; set; }

    /// <summary>Asks the loop to end after the current frame; safe from any thread (signal handlers).</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>
    /// Ends the loop after the current frame with <paramref name="exitCode"/>; from the main thread (frame hooks).
    /// A screenshot asked for without a frame count is taken of that last frame.
    /// </summary>
    public void Finish(int exitCode) => _finishCode ??= exitCode;

    /// <summary>Runs until the loop ends; returns the process exit code.</summary>
    public int Run()
    {
        _clock.Start();
        _lastFrame = _clock.Elapsed;
        return HasWindow ? RunWindow() : RunHeadless();
    }

    private int RunWindow()
    {
        RaylibLog.Attach();
        var mouse = DesktopMouse.Start();

        // Keep running while minimised: the engine's pause is ours to signal, and background work goes on.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            return 1;
        }

        _engine.AddHook(FrameHook.BeginFrame, mouse.ReadFrame);
        try
        {
            // Escape is not a way out of the game.
            Raylib.SetExitKey(KeyboardKey.Null);
            var frames = 0;
            while (!Raylib.WindowShouldClose() && !ShouldStop(frames))
            {
                var frameStart = _clock.Elapsed;
                FollowMinimised(Raylib.IsWindowMinimized());
                Raylib.BeginDrawing();
                var workStart = _clock.Elapsed;
                Raylib.ClearBackground(Background);
                StepEngine();
                Draw?.Invoke();
                MeasureFrame(workStart);
                frames++;
                if (_options.ScreenshotPath is { } path && (frames == _options.Frames || (_options.Frames is null && _finishCode is not null)))
                {
                    SaveScreenshot(path);
                }

                Raylib.EndDrawing();
                if (_options.ReportFrames)
                {
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frames}"));
                }

                WaitForNextFrame(frameStart);
            }

            return _finishCode ?? 0;
        }
        finally
        {
            // The button goes back to the library's own handler while its window still exists.
            mouse.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int RunHeadless()
    {
        var frames = 0;
        while (!ShouldStop(frames))
        {
            var frameStart = _clock.Elapsed;
            StepEngine();
            MeasureFrame(frameStart);
            frames++;
            WaitForNextFrame(frameStart);
        }

        return _finishCode ?? 0;
    }

    /// <summary>Reports the frame's work, with what was run between the previous frame and this one.</summary>
    private void MeasureFrame(TimeSpan workStart)
    {
        var work = _clock.Elapsed - workStart + _betweenFrames;
        _betweenFrames = TimeSpan.Zero;
        FrameMeasured?.Invoke(work.TotalSeconds);
    }

    /// <summary>
    /// Waits until a frame period after <paramref name="frameStart"/>, acting on what arrives for the main thread in
    /// the meantime (answers, finished downloads) so that it does not sit until the next frame. Counted from the
    /// frame's own start, a long frame delays the next one instead of making later frames shorter to catch up: every
    /// frame sees at least a period of game time, as behind a display's refresh.
    /// </summary>
    private void WaitForNextFrame(TimeSpan frameStart)
    {
        var due = frameStart + TimeSpan.FromSeconds(1.0 / TargetFrameRate());

        // What arrived during the frame is acted on before the next one also when this frame ran past its period, so
        // that a long frame does not hold a chain of answers back by a whole frame. An answer sent at once while one
        // is acted on (an SDK's next step) is followed too, a few rounds at most, so a stream of them cannot hold
        // the next frame back.
        for (var round = 0; round < MaxRoundsAfterFrame && DispatchArrived(TimeSpan.Zero); round++)
        {
        }

        for (var now = _clock.Elapsed; now < due; now = _clock.Elapsed)
        {
            // A timed wait ends on a whole millisecond; the rest is yielded away, so a frame starts neither early
            // (its game time would fall short of the period) nor late (the rate would fall under the target).
            if (due - now < TimeSpan.FromMilliseconds(1))
            {
                Thread.Yield();
                continue;
            }

            _ = DispatchArrived(due - now);
        }
    }

    /// <summary>Acts on what arrives for the main thread within <paramref name="limit"/>; true when anything did.</summary>
    private bool DispatchArrived(TimeSpan limit)
    {
        if (!_engine.WaitForArrival(limit))
        {
            return false;
        }

        var start = _clock.Elapsed;
        _engine.DispatchArrived();
        _betweenFrames += _clock.Elapsed - start;
        return true;
    }

    private bool ShouldStop(int frames) =>
        _interrupted || _finishCode is not null || _engine.App.QuitRequested || (_options.Frames is { } limit && frames >= limit);

    private int TargetFrameRate() => _engine.App.TargetFrameRate > 0 ? _engine.App.TargetFrameRate : FramesPerSecond;

    private void StepEngine()
    {
        var now = _clock.Elapsed;
        var delta = (now - _lastFrame).TotalSeconds;
        _lastFrame = now;
        _engine.Step(delta);
    }

    private void FollowMinimised(bool minimised)
    {
        if (minimised == _engine.IsPaused)
        {
            return;
        }

        _engine.SetPaused(minimised);
        if (minimised)
        {
            SavePreferences(_engine);
        }
    }

    /// <summary>Saves the preferences; a store that cannot be written says so in the log itself and never throws.</summary>
    internal static void SavePreferences(Engine engine) => engine.Preferences.Save();

    private static void SaveScreenshot(string path)
    {
        // Flush what was drawn so far into the back buffer, which is what is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"screenshot could not be written to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
