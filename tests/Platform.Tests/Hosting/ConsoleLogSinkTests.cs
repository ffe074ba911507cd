using Platform.Hosting;
using Platform.Logging;

namespace Platform.Tests.Hosting;

public sealed class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(LogLevel.Info, "plain", "INFO plain")]
    [InlineData(LogLevel.Error, "boom\n   at A.B()\n   at C.D()", "ERROR boom⏎   at A.B()⏎   at C.D()")]
    [InlineData(LogLevel.Warning, "dialog:\r\n重试\r\n", "WARN dialog:⏎重试⏎")]
    [InlineData(LogLevel.Info, "\r\rlone\u2028separators\u0085\v\f", "INFO ⏎⏎lone⏎separators⏎⏎⏎")]
    [InlineData(LogLevel.Info, "\n\r", "INFO ⏎⏎")]
    public void Format_MessageOfSeveralLines_OneLineWithEachBreakMarkedOnce(LogLevel level, string message, string line) =>
        Assert.Equal(line, ConsoleLogSink.Format(new LogEntry(level, message, 0)));
}
