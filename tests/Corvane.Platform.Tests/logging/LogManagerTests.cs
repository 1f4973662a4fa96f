/*
 * Checks level filtering, message formatting, capture in memory and the file sink of the logging
 * facade. LogManager holds static settings that outlive a test, so the constructor turns the
 * console off and starts a capture, and Dispose puts level, folder and console back for the next
 * test. Tests write through the logger and read the outcome from capture.Entries or from files in
 * a temporary folder.
 */
using Corvane.Logging;

namespace Corvane.Tests.Logging;

public sealed class LogManagerTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder. Tests without a file sink may never create
    /// it, hence the check before deleting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corvane-log-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture capture;
    private readonly Logger logger = LogManager.GetLogger("LogTest");

    public LogManagerTests()
    {
        LogManager.ConsoleEnabled = false;
        capture = LogCapture.Start();
    }

    public void Dispose()
    {
        capture.Dispose();
        // Closes the log file before the folder is deleted below; on Windows an open file can
        // block the deletion.
        LogManager.SetLogFolder(null);
        LogManager.Level = LogLevel.All;
        LogManager.ConsoleEnabled = true;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private void WriteOneOfEach()
    {
        logger.Debug("d");
        logger.Info("i");
        logger.Warn("w");
        logger.Error("e");
        logger.Fatal("f");
    }

    /// <summary>
    /// A level admits itself and the ones above it, so Warn leaves "w e f". All and Debug give the
    /// same five lines because nothing is written below Debug.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.All, "d i w e f")]
    [InlineData(LogLevel.Debug, "d i w e f")]
    [InlineData(LogLevel.Info, "i w e f")]
    [InlineData(LogLevel.Warn, "w e f")]
    [InlineData(LogLevel.Error, "e f")]
    [InlineData(LogLevel.Fatal, "f")]
    [InlineData(LogLevel.Off, "")]
    public void GlobalLevelAdmitsLinesAtOrAboveIt(LogLevel level, string written)
    {
        LogManager.Level = level;

        WriteOneOfEach();

        Assert.Equal(written, string.Join(" ", capture.Entries.Select(e => e.Message)));
        Assert.Equal(level <= LogLevel.Debug, logger.IsDebugEnabled);
        Assert.Equal(level <= LogLevel.Error, logger.IsErrorEnabled);
    }

    [Fact]
    public void LevelNumbersAreTheFacadesOwn() =>
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Enum.GetValues<LogLevel>().Select(l => (int)l));

    [Fact]
    public void LoggersAreSharedByNameAndNamedInTheLine()
    {
        Assert.Same(logger, LogManager.GetLogger("LogTest"));

        // A logger asked for by type takes the short type name, without the namespace.
        LogManager.GetLogger(typeof(LogManagerTests)).WarnFormat("BootRequest: {0}, {1}", "http://root", -404);

        LogEntry entry = Assert.Single(capture.Entries);
        Assert.Equal("LogManagerTests", entry.LoggerName);
        Assert.Equal("BootRequest: http://root, -404", entry.Message);
        Assert.Contains("[WARN] LogManagerTests - BootRequest: http://root, -404", entry.Text);
    }

    /// <summary>
    /// With no arguments the text passes through unformatted, braces included. If the format asks
    /// for an argument that is not there, the text is kept and the arguments follow in brackets:
    /// "bad {1}" with x becomes "bad {1} [x]". A null argument prints as nothing.
    /// </summary>
    [Theory]
    [InlineData("{0}", new object?[] { "x" }, "x")]
    [InlineData("no arguments {0}", new object?[0], "no arguments {0}")]
    [InlineData("bad {1}", new object?[] { "x" }, "bad {1} [x]")]
    [InlineData("{0}:{1}", new object?[] { 1.5, null }, "1.5:")]
    public void FormatNeverThrows(string format, object?[] args, string expected)
    {
        logger.DebugFormat(format, args);
        Assert.Equal(expected, Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void ExceptionTextFollowsTheLine()
    {
        logger.Error("failed", new InvalidOperationException("inner reason"));
        Assert.True(capture.Contains("inner reason"));
    }

    [Fact]
    public void CaptureClearsAndDetaches()
    {
        logger.Info("one");
        capture.Clear();
        logger.Info("two");
        Assert.Equal(["two"], capture.Entries.Select(e => e.Message));

        // The class's Dispose will dispose the capture again, so a second call must do no harm.
        // Entries stay readable after the first.
        capture.Dispose();
        logger.Info("three");
        Assert.Single(capture.Entries);
    }

    [Fact]
    public void FileSinkWritesToTheFolderAndKeepsThePreviousRun()
    {
        LogManager.SetLogFolder(folder);
        logger.Info("first run");
        // Setting the same folder again starts a new run: the existing file moves to the name
        // ending in .1 and a fresh one is opened.
        LogManager.SetLogFolder(folder);
        logger.Info("second run");
        // Null closes the file sink, so the next line must not reach the file and LogFilePath
        // becomes null.
        LogManager.SetLogFolder(null);
        logger.Info("after close");

        string current = File.ReadAllText(Path.Combine(folder, LogManager.LogFileName));
        string previous = File.ReadAllText(Path.Combine(folder, LogManager.LogFileName + ".1"));
        Assert.Contains("second run", current);
        Assert.DoesNotContain("after close", current);
        Assert.Contains("first run", previous);
        Assert.Null(LogManager.LogFilePath);
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        LogManager.SetLogFolder(folder);
        const int threads = 8, lines = 200;

        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < lines; i++)
                logger.InfoFormat("thread {0} line {1} {2}", t, i, new string('x', 100));
        });
        // Closing the sink before reading makes sure that the file is complete and free to open.
        LogManager.SetLogFolder(null);

        string[] written = File.ReadAllLines(Path.Combine(folder, LogManager.LogFileName));
        // 8 * 200 = 1600 lines. A lost line lowers the count, and lines mixed into each other
        // break the count or the run of x at the end.
        Assert.Equal(threads * lines, written.Length);
        Assert.All(written, l => Assert.EndsWith(new string('x', 100), l));
        Assert.Equal(threads * lines, capture.Entries.Count);
    }
}
