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

/// <summary>One line per message on standard output: "12:30:05 fail: BubbleShooter[0] text".</summary>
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
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception);
            if (exception != null)
            {
                text += " " + exception;
            }

            string level = logLevel switch
            {
                LogLevel.Information => "info",
                LogLevel.Warning => "warn",
                LogLevel.Error => "fail",
                _ => "crit",
            };
            var stamp = DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            Console.Out.WriteLine($"{stamp} {level}: {category}[{eventId.Id}] {text.ReplaceLineEndings(" ")}");
        }
    }
}

/// <summary>Appends log lines to one file; the file is started afresh at each run.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter? writer;
    private readonly Lock gate = new();

    public FileLoggerProvider(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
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
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception);
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            owner.Write(exception == null
                ? $"{stamp} {logLevel} {category}: {text}"
                : $"{stamp} {logLevel} {category}: {text}{Environment.NewLine}{exception}");
        }
    }
}
