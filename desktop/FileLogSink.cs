using System.Globalization;
using System.Text;
using Platform.Hosting;
using Platform.Logging;

namespace Desktop;

/// <summary>
/// Writes the log to a file, one line per entry with its UTC time and level, each line written through at once so a
/// crash keeps everything up to it. The previous run's file is kept beside it. A file that cannot be written (a full
/// disk, a folder standing in its place) never fails a caller: one line on standard error says why, the entries go to
/// the other sinks only, and as soon as a write succeeds again the file goes on, first saying how many entries it missed.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _gate = new();
    private readonly TimeProvider _utc;
    private readonly Func<string, Stream> _open;
    private readonly TextWriter _errors;
    private readonly HashSet<string> _reportedCauses = new(StringComparer.Ordinal);
    private Stream? _file;
    private long _length;
    private int _missed;
    private string? _failure;
    private bool _disposed;

    public FileLogSink(string path, TimeProvider utc)
        : this(path, utc, OpenNew, Console.Error)
    {
    }

    /// <param name="open">Opens the new log file for writing; tests give a file whose writes fail.</param>
    /// <param name="errors">Where the line that says the file cannot be written goes.</param>
    internal FileLogSink(string path, TimeProvider utc, Func<string, Stream> open, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = path;
        _utc = utc;
        _open = open;
        _errors = errors;
        lock (_gate)
        {
            Rotate();
            TryOpen();
        }
    }

    public string FilePath { get; }

    public static string PreviousPath(string path) => Path.ChangeExtension(path, ".previous.log");

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var now = _utc.GetUtcNow();
        var line = s_utf8.GetBytes(Stamp(now) + ConsoleLogSink.Format(entry) + "\n");
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // The note of what was missed goes in with the entry after it, so that it never stands before another gap.
            if (TryAppend(_missed == 0 ? line : [.. s_utf8.GetBytes(Stamp(now) + MissedNote() + "\n"), .. line]))
            {
                _missed = 0;
                _failure = null;
            }
            else
            {
                _missed++;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _disposed = true;
                try
                {
                    _file?.Dispose();
                }
                catch (IOException)
                {
                }
            }
        }
    }

    // Made new, so that nothing planted under the name is written through, and unbuffered: each line is written once.
    internal static FileStream OpenNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private static string Stamp(DateTimeOffset now) => now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ ", CultureInfo.InvariantCulture);

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private string MissedNote() => ConsoleLogSink.Format(new LogEntry(
        LogLevel.Warning, $"{_missed} log {(_missed == 1 ? "entry" : "entries")} before this one could not be written to this file: {_failure}", 0));

    /// <summary>
    /// Keeps the previous run's file under <see cref="PreviousPath"/>. Only a regular file is kept: a link under either
    /// name is removed, so that nothing outside the folder is renamed, read back as a log or written through.
    /// </summary>
    private void Rotate()
    {
        var previous = PreviousPath(FilePath);
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            if (IsLink(previous))
            {
                File.Delete(previous);
            }

            if (IsLink(FilePath))
            {
                File.Delete(FilePath);
            }
            else if (File.Exists(FilePath))
            {
                File.Move(FilePath, previous, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This run's log matters more than the last one's.
            Report($"Desktop: the previous run's log cannot be kept as {previous} ({e.Message}); this run's log replaces it");
            try
            {
                File.Delete(FilePath);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Then the file cannot be made either, which the first write says.
            }
        }
    }

    private bool TryOpen()
    {
        try
        {
            _file = _open(FilePath);
            _length = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Appends whole lines only: a write that fails part way is cut off again, so the next line starts clean.</summary>
    private bool TryAppend(byte[] bytes)
    {
        if (_file is null && !TryOpen())
        {
            return false;
        }

        try
        {
            _file!.Write(bytes);
            _file.Flush();
            _length += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            _file!.Position = _length;
            try
            {
                _file.SetLength(_length);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException)
            {
                // Shrinking needs no room; should it fail all the same, the next line still starts where the torn one did.
            }

            return false;
        }
    }

    private void Fail(Exception e)
    {
        _failure ??= e.Message;
        Report($"Desktop: the log file {FilePath} cannot be written ({e.Message}); the log goes to standard output only until it can");
    }

    private void Report(string line)
    {
        // A disk that stays full fails every line the same way, and one that fills again and again should not flood.
        if (!_reportedCauses.Add(line))
        {
            return;
        }

        try
        {
            _errors.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }
}
