/*
 * Checks how FileLogSink writes, rotates and recovers its log file. The tests write entries
 * through a sink on a path in a temporary folder, then read back the file, the previous run's file
 * and, where a writer is passed in, the sink's own complaints in _errors. A failing disk is played
 * by FillingStream in memory or by a small mounted file system. A manual clock gives every entry
 * the same time, so whole lines can be compared.
 */
using System.Text;
using System.Text.RegularExpressions;
using Desktop;
using Platform.Hosting;
using Platform.Logging;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

public sealed partial class FileLogSinkTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The text form of the instant _utc is set to, with the space that follows it; the two have to
    /// change together.
    /// </summary>
    private const string Stamp = "2026-03-04T05:06:07.089Z ";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Holds the targets of planted links, apart from the log folder, so that a followed link shows
    /// up as a changed or added file here.
    /// </summary>
    private readonly TempFolder _outside = new();
    private readonly ManualTimeProvider _utc = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
    private readonly StringWriter _errors = new();

    private string LogPath => Path.Combine(_folder.Path, "velmora.log");

    public void Dispose()
    {
        _folder.Dispose();
        _outside.Dispose();
        _errors.Dispose();
    }

    [Fact]
    public void Write_TwoRuns_OneLinePerEntryWithTimeAndLevelAndThePreviousRunKept()
    {
        var path = Path.Combine(_folder.Path, "velmora.log");
        var utc = new ManualTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        // Disposed before the second sink is made, as two runs in a row would be; opening the
        // second moves this file to the previous path.
        using (var first = new FileLogSink(path, utc))
        {
            first.Write(new LogEntry(LogLevel.Info, "first run", 0));
        }

        using (var second = new FileLogSink(path, utc))
        {
            second.Write(new LogEntry(LogLevel.Warning, "careful", 1));
            second.Write(new LogEntry(LogLevel.Error, "broken", 2));
            // Read while the sink is still open: entries reach the file with each write, not only
            // on disposal.
            Assert.Equal(2, File.ReadAllLines(path).Length);
        }

        Assert.Equal(["2026-03-04T05:06:07.089Z WARN careful", "2026-03-04T05:06:07.089Z ERROR broken"], File.ReadAllLines(path));
        Assert.Equal(["2026-03-04T05:06:07.089Z INFO first run"], File.ReadAllLines(FileLogSink.PreviousPath(path)));
    }

    [Fact]
    public void Write_FileFillsUpAndEmpties_LinesInBetweenLeftOutWholeSaidOnceAndTheFileGoesOnCountingThem()
    {
        var disk = new FillingStream();
        // The opener hands out the same stream however often it is called, so everything the sink
        // wrote is in one place.
        using var sink = new FileLogSink(LogPath, _utc, _ => disk, _errors);
        sink.Write(new LogEntry(LogLevel.Info, "before", 0));

        // Room for half a line: the kernel writes what fits, then refuses the rest.
        disk.Room = 10;
        // The line is 25 characters of stamp and 11 of text plus its line end. Ten bytes get in,
        // Room drops to 0, and the next entry finds no room at all.
        sink.Write(new LogEntry(LogLevel.Info, "paying", 1));
        sink.Write(new LogEntry(LogLevel.Error, "still full", 2));
        disk.Room = null;
        sink.Write(new LogEntry(LogLevel.Info, "after", 3));

        // The ten bytes of the torn line are not in the expected content, so the sink has to take
        // them back before it goes on. The note counts both lost entries and comes before the
        // entry that got through.
        Assert.Equal(
            [
                Stamp + "INFO before",
                Stamp + "WARN 2 log entries before this one could not be written to this file: No space left on device",
                Stamp + "INFO after",
            ],
            disk.Lines());
        // Two writes failed, but the complaint is expected once.
        Assert.Equal(
            $"Desktop: the log file {LogPath} cannot be written (No space left on device); the log goes to standard output only until it can" + Environment.NewLine,
            _errors.ToString());
    }

    [Fact]
    public void Write_OnAFileSystemThatFillsUp_NoTornLineAndAfterItEmptiesTheFileSaysHowManyItMissed()
    {
        using var disk = SmallDisk.TryMount(1, out var reason);
        // Where no small disk can be mounted the test passes without checking anything and leaves
        // only this note.
        if (disk is null)
        {
            output.WriteLine("SKIPPED: " + reason);
            return;
        }

        var path = Path.Combine(disk.Path, "velmora.log");
        const int WhileFull = 200;
        using (var sink = new FileLogSink(path, _utc, FileLogSink.OpenNew, _errors))
        {
            sink.Write(new LogEntry(LogLevel.Info, "starting", 0));
            disk.Fill();

            // Far more than the room left in the file's last page, so that the file system refuses some of it part way.
            for (var i = 0; i < WhileFull; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"payment step {i} of a run on a full disk", i));
            }

            disk.Empty();
            // The first write with room again has to add the note about the missed entries and
            // then itself, which makes them the last two lines.
            sink.Write(new LogEntry(LogLevel.Info, "stopped", WhileFull));
        }

        var lines = File.ReadAllLines(path);
        output.WriteLine(string.Join('\n', lines));
        Assert.All(lines, l => Assert.Matches(WholeLine(), l));
        Assert.Equal(Stamp + "INFO starting", lines[0]);
        Assert.Equal(Stamp + "INFO stopped", lines[^1]);
        // Some entries still fit into the file's last page. They have to be the first ones without
        // a gap: if 30 were written, they are steps 0 to 29, between the first line and the last
        // two, and the note says 170.
        var written = lines.Count(l => l.Contains("of a run on a full disk", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Range(0, written).Select(i => $"{Stamp}INFO payment step {i} of a run on a full disk"), lines[1..^2]);
        Assert.StartsWith($"{Stamp}WARN {WhileFull - written} log entries before this one could not be written to this file: No space left on device", lines[^2], StringComparison.Ordinal);
        Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Construct_FolderWhereTheFileBelongs_RunsWithoutTheFileAndStartsItOnceTheNameIsFree()
    {
        // A folder of that name makes it impossible to open the log file when the sink is
        // constructed.
        Directory.CreateDirectory(LogPath);

        using (var sink = new FileLogSink(LogPath, _utc, FileLogSink.OpenNew, _errors))
        {
            sink.Write(new LogEntry(LogLevel.Info, "without a file", 0));
            // No new sink is made after this, so the next write has to try opening the file again
            // by itself.
            Directory.Delete(LogPath);
            sink.Write(new LogEntry(LogLevel.Info, "with a file", 1));
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(Stamp + "WARN 1 log entry before this one could not be written to this file: ", lines[0], StringComparison.Ordinal);
        Assert.Equal(Stamp + "INFO with a file", lines[1]);
        // Assert.Single returns the one line it found, so this checks both the number of
        // complaints and how it begins.
        Assert.StartsWith($"Desktop: the log file {LogPath} cannot be written (", Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void Construct_FolderWhereThePreviousLogBelongs_SaysSoAndThisRunStillLogs()
    {
        // The old log cannot be moved onto a folder. The run still starts with a fresh file, so
        // the old line is gone from it below.
        Directory.CreateDirectory(FileLogSink.PreviousPath(LogPath));
        File.WriteAllText(LogPath, "last run\n");

        using (var sink = new FileLogSink(LogPath, _utc, FileLogSink.OpenNew, _errors))
        {
            sink.Write(new LogEntry(LogLevel.Info, "this run", 0));
        }

        Assert.Equal([Stamp + "INFO this run"], File.ReadAllLines(LogPath));
        Assert.StartsWith(
            $"Desktop: the previous run's log cannot be kept as {FileLogSink.PreviousPath(LogPath)} (",
            Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)),
            StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is the name of the link and the file it points to. Nothing creates missing.txt, so
    /// those links dangle, and writing through one would create the file outside.
    /// </summary>
    public static TheoryData<string, string> PlantedLinks => new()
    {
        { "velmora.log", "outside.txt" },
        { "velmora.previous.log", "outside.txt" },
        { "velmora.log", "missing.txt" },
        { "velmora.previous.log", "missing.txt" },
    };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void Construct_LinkPlantedUnderALogName_RemovedNotFollowedAndOnlyRegularFilesRotated(string name, string target)
    {
        Directory.CreateDirectory(_folder.Path);
        Directory.CreateDirectory(_outside.Path);
        var outside = Path.Combine(_outside.Path, "outside.txt");
        File.WriteAllText(outside, "not a log");
        File.CreateSymbolicLink(Path.Combine(_folder.Path, name), Path.Combine(_outside.Path, target));

        using (var sink = new FileLogSink(LogPath, _utc))
        {
            sink.Write(new LogEntry(LogLevel.Info, "this run", 0));
        }

        Assert.Equal("not a log", File.ReadAllText(outside));
        // Finds a file created through a dangling link, which the unchanged text above would not
        // show.
        Assert.Equal(["outside.txt"], Directory.GetFiles(_outside.Path).Select(Path.GetFileName));
        foreach (var log in new[] { LogPath, FileLogSink.PreviousPath(LogPath) })
        {
            // LinkTarget is also null where no file exists, so this holds when there was no
            // previous log to keep.
            Assert.Null(new FileInfo(log).LinkTarget);
        }

        Assert.Equal([Stamp + "INFO this run"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Write_EntryOfSeveralLines_OneLineInTheFileWithItsBreaksMarked()
    {
        Exception failure;
        // Thrown for real, because only a thrown exception has the stack trace that makes its text
        // span several lines.
        try
        {
            throw new InvalidOperationException("the cashier did not answer");
        }
        catch (InvalidOperationException e)
        {
            failure = e;
        }

        using (var sink = new FileLogSink(LogPath, _utc))
        {
            sink.Write(new LogEntry(LogLevel.Error, failure.ToString(), 0));
            sink.Write(new LogEntry(LogLevel.Info, "next", 1));
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(Stamp + "ERROR System.InvalidOperationException: the cashier did not answer⏎   at EndToEnd.Tests.FileLogSinkTests.", lines[0], StringComparison.Ordinal);
        // Turning the marks back into line breaks gives the exact text, so nothing was lost in
        // joining the lines.
        Assert.Equal(failure.ToString(), lines[0][(Stamp.Length + "ERROR ".Length)..].Replace("⏎", Environment.NewLine, StringComparison.Ordinal));
    }

    /// <summary>
    /// Matches only the start of a line: time, level and the first character of a message.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARN|ERROR) \S")]
    private static partial Regex WholeLine();

    /// <summary>A log file in memory whose writes fail once they pass <see cref="Room"/>, after writing what fits, as a full disk does.</summary>
    private sealed class FillingStream : MemoryStream
    {
        /// <summary>
        /// The bytes still accepted; null means no limit.
        /// </summary>
        public long? Room { get; set; }

        /// <summary>
        /// Sent through the array overload, so that these writes count against Room too.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // With Room at 10 and 37 bytes to write, 10 are stored and the call throws; a write of
            // exactly Room bytes still succeeds.
            if (Room is { } room && count > room)
            {
                base.Write(buffer, offset, (int)room);
                Room = 0;
                throw new IOException("No space left on device");
            }

            // Subtracting from null leaves null, so an unlimited stream stays unlimited.
            Room -= count;
            base.Write(buffer, offset, count);
        }

        public string[] Lines() => Encoding.UTF8.GetString(ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
