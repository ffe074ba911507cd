using System.Globalization;
using System.Text;
using Platform.Hosting;
using Platform.Logging;

namespace Desktop;

/// <summary>
/// Writes the log to a file, one line per entry with its UTC time and level, flushed per line so a crash
/// keeps everything up to it. The previous run's file is kept beside it.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;
    private readonly TimeProvider _utc;
    private bool _disposed;

    public FileLogSink(string path, TimeProvider utc)
    {
        ArgumentNullException.ThrowIfNull(path);
        _utc = utc;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        if (File.Exists(path))
        {
            File.Move(path, PreviousPath(path), overwrite: true);
        }

        FilePath = path;
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    public static string PreviousPath(string path) => Path.ChangeExtension(path, ".previous.log");

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var line = _utc.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Format(entry);
        lock (_gate)
        {
            if (!_disposed)
            {
                _writer.WriteLine(line);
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
                _writer.Dispose();
            }
        }
    }
}
