using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A small file system of its own (tmpfs) for one test, which the test fills up and empties at will. Mounting needs
/// Linux and the right to mount (root, or CAP_SYS_ADMIN); where that is missing <see cref="TryMount"/> says why.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    private string FillerPath => System.IO.Path.Combine(Path, "filler");

    /// <summary>Mounts <paramref name="megabytes"/> MB; null with <paramref name="reason"/> where this machine does not allow it.</summary>
    public static SmallDisk? TryMount(int megabytes, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "a small tmpfs needs Linux";
            return null;
        }

        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, errors) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "velmora-test", path);
        if (code != 0)
        {
            Directory.Delete(path);
            reason = $"a small tmpfs cannot be mounted here (mount exited {code}: {errors.Trim()})";
            return null;
        }

        reason = "";
        return new SmallDisk(path);
    }

    /// <summary>Writes a filler file until not one byte more fits.</summary>
    public void Fill()
    {
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (var size in new[] { 1 << 20, 4096, 1 })
        {
            var chunk = new byte[size];
            try
            {
                while (true)
                {
                    filler.Write(chunk);
                }
            }
            catch (IOException)
            {
                // No space left for this size; on to the smaller ones.
            }
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Empty() => File.Delete(FillerPath);

    public void Dispose()
    {
        // Lazily, should a process the test started still hold a file in it.
        Run("umount", "-l", Path);
        Directory.Delete(Path);
    }

    private static (int Code, string Errors) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
