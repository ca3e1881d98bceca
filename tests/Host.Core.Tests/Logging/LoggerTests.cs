/*
 * Checks Logger, which sends entries to the process-wide LogSink, and ClipperLogger, which writes
 * a text file of its own. Tests of captured output attach a listener with LogSink.Listen, act
 * inside the using block and then inspect the collected entries. The file test opens the sink's
 * log file instead and closes it before reading. Two message types count ToString calls or fail in
 * them, to show when text is produced and what a failure does.
 */
using Engine.Diagnostics;
using Host.Core.Logging;

namespace Host.Core.Tests.Logging;

[Collection(LogSinkCollection.Name)]
public class LoggerTests
{
    private sealed class CountingMessage
    {
        /// <summary>
        /// Rises with each ToString call, so a test can tell whether a message was ever turned into
        /// text.
        /// </summary>
        public int Formats { get; private set; }

        public override string ToString()
        {
            Formats++;
            return "counted";
        }
    }

    private sealed class ThrowingMessage
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    public static TheoryData<Action> EveryOperationWithNull => new()
    {
        () => Logger.Log(null),
        () => Logger.Log(null, null),
        () => Logger.LogRed(null),
        () => Logger.LogYellow(null),
        () => Logger.LogBlue(null),
        () => Logger.LogGreen(null),
        () => Logger.LogCyan(null),
        () => Logger.LogWarning(null),
        () => Logger.LogWarning(null, null),
        () => Logger.LogError(null),
        () => Logger.LogError(null, null),
        () => Logger.LogException(null),
        () => Logger.LogFormat(null, null),
        () => Logger.LogFormat("{0}", null),
    };

    [Theory]
    [MemberData(nameof(EveryOperationWithNull))]
    public void EveryOperationAcceptsNull(Action call)
    {
        var entries = new List<LogEntry>();
        using (LogSink.Listen(entries.Add))
        {
            call();
        }
        // Null messages may be logged as empty text or not at all; "{0}" is let through because
        // LogFormat with null arguments may leave its format as it is.
        Assert.DoesNotContain(entries, e => e.Message.Length > 0 && e.Message != "{0}");
    }

    [Fact]
    public void NothingListeningMeansNothingFormatted()
    {
        // The test needs a sink with no listener and no open file, otherwise the messages would be
        // formatted.
        Assert.False(LogSink.Enabled);
        var message = new CountingMessage();
        Logger.Log(message);
        Logger.LogError(message, message);
        Assert.Equal(0, message.Formats);
    }

    [Fact]
    public void DevelopmentBuildWritesLevelsColoursAndContext()
    {
        var entries = new List<LogEntry>();
        using (LogSink.Listen(entries.Add))
        {
            Logger.Log("plain");
            Logger.LogCyan("tinted");
            Logger.LogWarning("careful", "Main");
            Logger.LogError(new CountingMessage());
            Logger.LogException(new InvalidDataException("bad data"));
            Logger.LogFormat("{0}+{1}={2:F1}", 1, 2, 3.0);
            // Index 9 has no argument, so formatting fails and the raw format text is expected,
            // not an exception.
            Logger.LogFormat("{9} broken", 1);
            // ToString throws here, yet logging must survive and write an entry that says the text
            // failed.
            Logger.Log(new ThrowingMessage());
        }
        Assert.True(Logger.IsDevelopmentBuild);
        Assert.Equal(
            [
                (LogLevel.Info, "plain", null),
                (LogLevel.Info, "tinted", "cyan"),
                (LogLevel.Warning, "careful (Main)", null),
                (LogLevel.Error, "counted", null),
            ],
            entries.Take(4).Select(e => (e.Level, e.Message, e.Colour)));
        Assert.Contains("InvalidDataException: bad data", entries[4].Message, StringComparison.Ordinal);
        Assert.Equal("1+2=3.0", entries[5].Message);
        Assert.Equal("{9} broken", entries[6].Message);
        Assert.Contains("text failed", entries[7].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LogFileFromEnvironmentValue()
    {
        var path = Path.Combine(Path.GetTempPath(), "core-log-" + Guid.NewGuid().ToString("N"), "game.log");
        try
        {
            Assert.False(Logger.ApplyEnvironment(null));
            Assert.False(Logger.ApplyEnvironment("  "));
            Assert.True(Logger.ApplyEnvironment(path));
            Logger.LogError("download failed: bundle x");
            LogSink.CloseFile();
            Assert.Contains("Error: download failed: bundle x", File.ReadAllText(path), StringComparison.Ordinal);
            // The path of a folder cannot be opened as a file; the call reports false and leaves
            // the sink disabled.
            Assert.False(Logger.OpenLogFile(Path.GetDirectoryName(path)));
            Assert.False(LogSink.Enabled);
        }
        finally
        {
            LogSink.CloseFile();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}

public class ClipperLoggerTests
{
    [Fact]
    public void WritesOnlyBetweenOpenAndFinish()
    {
        var logger = ClipperLogger.Instance;
        var path = Path.Combine(Path.GetTempPath(), "clipper-" + Guid.NewGuid().ToString("N") + ".txt");
        logger.LogPath = path;
        try
        {
            // Instance is shared, so finishing first puts it in a closed state; Log must then
            // create no file.
            logger.Finish();
            logger.Log("before", "x");
            Assert.False(File.Exists(path));
            logger.Open();
            logger.Log(42, "poly");
            // Opening again starts the file over, so the poly entry is gone and only the heading
            // and text logged afterwards remain.
            logger.Open();
            logger.Log("after reopen", "t");
            logger.Finish();
            logger.Log("late", "x");
            Assert.Equal(["----t----", "after reopen"], File.ReadAllLines(path));
        }
        finally
        {
            logger.Finish();
            File.Delete(path);
        }
    }
}
