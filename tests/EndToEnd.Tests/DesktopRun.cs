/*
 * Runs the desktop assembly under the dotnet host as a child process and returns its exit code
 * with all it printed. StartAsync builds the command line and environment, starts the process,
 * lets an optional callback act on it while it runs, then waits for the exit. Reader threads fill
 * one StringBuilder per stream through Append, which locks the builder, as do the callback's
 * reader and the final copy. WaitForOutputAsync is meant for use inside that callback, with the
 * reader it is given.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>Runs the built desktop executable as its own process and collects what it printed.</summary>
internal sealed record DesktopRun(int ExitCode, string Output, string Errors)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <param name="whileRunning">Runs once the process started, with a reader of its output so far (to act on the window).</param>
    /// <param name="environment">Variables to set in the process's environment, or to remove where the value is null.</param>
    public static async Task<DesktopRun> StartAsync(
        IEnumerable<string> args,
        string? display = null,
        Func<Func<string>, Task>? whileRunning = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The host takes its first argument as the assembly to run and passes on what follows, so
        // this has to come before the caller's arguments.
        start.ArgumentList.Add(DesktopAssembly());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        // Applied after the display, so a DISPLAY entry in here wins over the parameter.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                // The child's environment starts as a copy of this process's, so an inherited
                // variable has to be taken out explicitly.
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.Start();
        // Both streams are drained in the background; a child writing to a full pipe nobody reads
        // would block and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The clock starts before the callback: if that takes 30 s, 90 s are left for the exit.
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            if (whileRunning is not null)
            {
                await whileRunning(() =>
                {
                    lock (output)
                    {
                        return output.ToString();
                    }
                });
            }

            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop did not exit within {Limit}: {output}{errors}");
        }

        // Without a timeout this returns only once both redirected streams have ended, so the last
        // lines are in the builders before they are copied.
        process.WaitForExit();
        lock (output)
        {
            lock (errors)
            {
                return new DesktopRun(process.ExitCode, output.ToString(), errors.ToString());
            }
        }
    }

    /// <summary>Polls the output reader of a running desktop until it holds <paramref name="text"/>; fails once <paramref name="limit"/> passed without it.</summary>
    public static async Task WaitForOutputAsync(Func<string> read, string text, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(read);
        var poll = TimeSpan.FromMilliseconds(50);
        // The limit is counted in polls: 30 s / 50 ms gives at most 600 rounds.
        for (var i = 0; i < limit / poll && !read().Contains(text, StringComparison.Ordinal); i++)
        {
            await Task.Delay(poll);
        }

        // Reads once more, so text that came during the last delay still counts, and a failure
        // shows the output.
        Assert.Contains(text, read(), StringComparison.Ordinal);
    }

    private static void Append(StringBuilder into, string? line)
    {
        // A null line marks the end of the stream, not an empty line.
        if (line is null)
        {
            return;
        }

        lock (into)
        {
            into.AppendLine(line);
        }
    }

    /// <summary>The desktop's own build output of the configuration these tests were built in.</summary>
    private static string DesktopAssembly()
    {
        // The test's base directory ends in configuration and framework, as in
        // bin/Debug/framework; the same two names pick the desktop's build.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Velmora.slnx")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            throw new InvalidOperationException("the repository root (Velmora.slnx) was not found above " + AppContext.BaseDirectory);
        }

        var assembly = Path.Combine(root.FullName, "desktop", "bin", configuration, framework, "Desktop.dll");
        return File.Exists(assembly) ? assembly : throw new FileNotFoundException("the desktop is not built", assembly);
    }

    /// <summary>
    /// An unset or empty variable falls back to the dotnet found on the PATH.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
