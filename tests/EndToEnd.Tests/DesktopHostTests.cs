/*
 * Drives DesktopHost's frame loop in the test process on a real Engine, without a window. Render
 * hooks act at a chosen frame, and the frame count after Run returns shows where the loop stopped.
 * The last test needs no loop and checks how a failed save of the preferences is reported.
 */
using Desktop;
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;

namespace EndToEnd.Tests;

public sealed class DesktopHostTests
{
    [Fact]
    public void Run_ApplicationQuits_EndsTheLoopAfterThatFrame()
    {
        using var engine = new Engine(new EngineServices());
        engine.AddHook(FrameHook.Render, () =>
        {
            if (Time.FrameCount == 3)
            {
                Application.Quit();
            }
        });
        var host = new DesktopHost(engine, DesktopOptions.Parse(["--headless"]));

        var code = host.Run();

        Assert.Equal(0, code);
        // The frame that called Quit is finished and counted, and a fourth does not begin.
        Assert.Equal(3, engine.Clock.FrameCount);
    }

    [Fact]
    public void Run_Headless_StepsWithRealTimeAtTheTargetRate()
    {
        using var engine = new Engine(new EngineServices());
        engine.App.TargetFrameRate = 100;
        var host = new DesktopHost(engine, DesktopOptions.Parse(["--headless", "--frames", "20"]));

        host.Run();

        Assert.Equal(20, engine.Clock.FrameCount);
        // 20 frames at 100 per second take about 0.2 s. The lower bound catches a loop that runs
        // unpaced, and the wide upper one allows for a slow machine.
        Assert.InRange(engine.Clock.RealSeconds, 0.15, 10);
    }

    [Fact]
    public void Interrupt_FromAnotherThread_EndsTheLoop()
    {
        using var engine = new Engine(new EngineServices());
        var host = new DesktopHost(engine, DesktopOptions.Parse(["--headless"]));
        engine.AddHook(FrameHook.Render, () =>
        {
            if (Time.FrameCount == 2)
            {
                var signal = new Thread(host.Interrupt);
                signal.Start();
                // The loop's own thread waits here for Interrupt to return, so an Interrupt that
                // waited for the loop to end would deadlock.
                signal.Join();
            }
        });

        Assert.Equal(0, host.Run());
        Assert.Equal(2, engine.Clock.FrameCount);
    }

    [Fact]
    public void SavePreferences_FolderUnwritable_LogsInsteadOfThrowing()
    {
        // GetTempFileName creates a file, and a path below a file can't be written whatever the
        // user's rights, so the save fails on any account.
        var blocker = Path.GetTempFileName();
        var capture = new LogCapture();
        try
        {
            var store = PreferenceStore.Open(Path.Combine(blocker, "preferences.json"));
            using var engine = new Engine(new EngineServices { Preferences = store, LogSinks = [capture] });
            // Gives the store a change to write; the save could otherwise have nothing to do and
            // no error to log.
            store.SetInt("k", 1);

            DesktopHost.SavePreferences(engine);
            store.Flush();

            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("preferences could not be saved", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
