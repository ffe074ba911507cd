using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY, else a private Xvfb on a free display number,
/// else none (with the reason). Disposing stops the Xvfb it started.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly int _number;

    private XDisplay(string? name, Process? server, string reason, int number = -1)
    {
        Name = name;
        _server = server;
        Reason = reason;
        _number = number;
    }

    /// <summary>The display's name (":99"), or null when there is none.</summary>
    public string? Name { get; }

    public string Reason { get; }

    /// <summary>Set in CI: a missing display fails the window tests instead of skipping them.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("VELMORA_REQUIRE_DISPLAY") == "1";

    /// <summary>
    /// The display for a window test. Without one the test is reported skipped with the reason (its
    /// <see cref="Name"/> is null and it returns), or fails when a display is <see cref="Required"/>.
    /// </summary>
    public static XDisplay OpenForTest(Xunit.Abstractions.ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var display = Open();
        if (display.Name is null)
        {
            Assert.False(Required, "a display is required here: " + display.Reason);
            output.WriteLine("SKIPPED: " + display.Reason);
        }

        return display;
    }

    public static XDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new XDisplay(existing, null, "DISPLAY is set");
        }

        if (!OperatingSystem.IsLinux())
        {
            return new XDisplay(null, null, "no DISPLAY and Xvfb is only started on Linux");
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return new XDisplay(null, null, "no DISPLAY and Xvfb is not installed (.ci/run installs it)");
        }

        for (var number = 90; number < 190; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var server = StartXvfb(xvfb, number);
            if (server is not null)
            {
                return new XDisplay($":{number}", server, $"Xvfb started on :{number}", number);
            }
        }

        return new XDisplay(null, null, "Xvfb would not start on any display from :90 to :189");
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
            RemoveLeftovers(_number);
        }

        _server.Dispose();
    }

    // A killed server leaves its lock and socket behind, which would keep the number taken.
    private static void RemoveLeftovers(int number)
    {
        File.Delete($"/tmp/.X{number}-lock");
        File.Delete($"/tmp/.X11-unix/X{number}");
    }

    private static Process? StartXvfb(string xvfb, int number)
    {
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{number}";
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (server.HasExited)
            {
                server.Dispose();
                return null;
            }

            if (File.Exists(socket))
            {
                return server;
            }

            Thread.Sleep(50);
        }

        server.Kill();
        server.WaitForExit();
        server.Dispose();
        RemoveLeftovers(number);
        return null;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
