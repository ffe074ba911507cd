using Desktop;
using Platform.Hosting;
using Platform.Logging;

namespace EndToEnd.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Write_TwoRuns_OneLinePerEntryWithTimeAndLevelAndThePreviousRunKept()
    {
        var path = Path.Combine(_folder.Path, "velmora.log");
        var utc = new ManualTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        using (var first = new FileLogSink(path, utc))
        {
            first.Write(new LogEntry(LogLevel.Info, "first run", 0));
        }

        using (var second = new FileLogSink(path, utc))
        {
            second.Write(new LogEntry(LogLevel.Warning, "careful", 1));
            second.Write(new LogEntry(LogLevel.Error, "broken", 2));
            Assert.Equal(2, File.ReadAllLines(path).Length);
        }

        Assert.Equal(["2026-03-04T05:06:07.089Z WARN careful", "2026-03-04T05:06:07.089Z ERROR broken"], File.ReadAllLines(path));
        Assert.Equal(["2026-03-04T05:06:07.089Z INFO first run"], File.ReadAllLines(FileLogSink.PreviousPath(path)));
    }
}
