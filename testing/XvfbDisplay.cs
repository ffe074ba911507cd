using System.Diagnostics;

namespace Testing;

/// <summary>
/// An X display for window tests and figures: the one in DISPLAY, else a private Xvfb on a free display number,
/// else none (with the reason). Disposing stops the Xvfb it started.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly int _number;

    private XvfbDisplay(string? name, Process? server, string reason, int number = -1)
    {
        Name = name;
        _server = server;
        Reason = reason;
        _number = number;
    }

    /// <summary>The display's name (":99"), or null when there is none.</summary>
    public string? Name { get; }

    public string Reason { get; }

    /// <summary>
    /// The display in DISPLAY, or a private Xvfb on the first free number of the hundred from
    /// <paramref name="firstNumber"/>; tests and benchmarks ask from different ranges so they never race for one.
    /// </summary>
    public static XvfbDisplay Open(int firstNumber = 90)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new XvfbDisplay(existing, null, "DISPLAY is set");
        }

        if (!OperatingSystem.IsLinux())
        {
            return new XvfbDisplay(null, null, "no DISPLAY and Xvfb is only started on Linux");
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return new XvfbDisplay(null, null, "no DISPLAY and Xvfb is not installed (.ci/run installs it)");
        }

        var lastNumber = firstNumber + 99;
        for (var number = firstNumber; number <= lastNumber; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var server = StartXvfb(xvfb, number);
            if (server is not null)
            {
                return new XvfbDisplay($":{number}", server, $"Xvfb started on :{number}", number);
            }
        }

        return new XvfbDisplay(null, null, $"Xvfb would not start on any display from :{firstNumber} to :{lastNumber}");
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
