using Microsoft.Extensions.Logging;

namespace BubbleShooter.Platform;

/// <summary>The game's error log and information log.</summary>
public sealed partial class GameLog(ILogger logger)
{
    public ILogger Logger { get; } = logger;

    public void Error(string message) => LogError(Logger, message);

    public void Info(string message) => LogInfo(Logger, message);

    public void Warning(string message) => LogWarning(Logger, message);

    public void Exception(Exception e) => LogException(Logger, e.GetType().Name, e.Message, e);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Message}")]
    private static partial void LogError(ILogger logger, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Message}")]
    private static partial void LogInfo(ILogger logger, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Message}")]
    private static partial void LogWarning(ILogger logger, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "Unhandled {Kind}: {Text}")]
    private static partial void LogException(ILogger logger, string kind, string text, Exception e);

    /// <summary>Console plus a log file in the data folder.</summary>
    /// <remarks>Built by hand: the builder's service container costs a tenth of a second at start.</remarks>
    public static ILoggerFactory CreateDefaultFactory(string logFile) =>
        new LoggerFactory([new ConsoleLineLoggerProvider(), new FileLoggerProvider(logFile)], new LoggerFilterOptions { MinLevel = LogLevel.Information });
}

/// <summary>
/// The one line format of the console and the file: ISO-8601 local time with its offset, the level,
/// the category and the message, e.g. "2026-12-25T14:04:17.123+01:00 error BubbleShooter: text".
/// An exception follows on its own indented lines.
/// </summary>
public static class LogLine
{
    public static string Format(DateTimeOffset time, LogLevel level, string category, string message, Exception? exception)
    {
        ArgumentNullException.ThrowIfNull(message);
        var line = $"{time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture)} {Name(level)} {category}: {message.ReplaceLineEndings(" ")}";
        return exception == null
            ? line
            : line + Environment.NewLine + "  " + exception.ToString().ReplaceLineEndings(Environment.NewLine + "  ");
    }

    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "critical",
    };
}

/// <summary>One line per message on standard output, in the format of <see cref="LogLine"/>.</summary>
public sealed class ConsoleLineLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ConsoleLineLogger(categoryName);

    public void Dispose()
    {
    }

    private sealed class ConsoleLineLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                Console.Out.WriteLine(LogLine.Format(DateTimeOffset.Now, logLevel, category, formatter(state, exception), exception));
            }
        }
    }
}

/// <summary>
/// Appends log lines to one file, started afresh at each run; the previous run's file is kept
/// beside it as "NAME.1", so the log of a run that crashed is still there after the next start.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter? writer;
    private readonly Lock gate = new();

    public FileLoggerProvider(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            KeepPrevious(path);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (IOException)
        {
            writer = null;
        }
        catch (UnauthorizedAccessException)
        {
            writer = null;
        }
    }

    /// <summary>Where the previous run's log is kept.</summary>
    public static string PreviousPath(string path) => path + ".1";

    // Only a regular file is kept: whatever else sits under the name is the system's, not a log.
    private static void KeepPrevious(string path)
    {
        if (File.Exists(path) && BoundedFile.IsRegularFile(path) && !Directory.Exists(PreviousPath(path)))
        {
            File.Move(path, PreviousPath(path), overwrite: true);
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (gate)
        {
            writer?.WriteLine(line);
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(LogLine.Format(DateTimeOffset.Now, logLevel, category, formatter(state, exception), exception));
            }
        }
    }
}
