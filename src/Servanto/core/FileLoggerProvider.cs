/*
 * Each logger formats its own lines and hands them to the provider's single writer, where one lock
 * keeps lines from different threads whole. Loggers hold no file of their own, so disposing the
 * provider closes the file for all of them.
 */
using Microsoft.Extensions.Logging;

namespace Servanto.core;

/// <summary>
/// Appends log lines to one file in the data folder. Writes are flushed per line so that the log
/// of a device that lost power still shows what happened last.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLoggerProvider(string path)
    {
        Path = path;
        // The path is made absolute first because a bare name such as "app.log" has an empty
        // folder part, which CreateDirectory rejects.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // Append mode keeps the lines of earlier runs, and the share mode lets others open the
        // file while it is being written.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            _writer.WriteLine(line);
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

            string text = formatter(state, exception);
            if (exception != null)
            {
                // The standard formatter leaves the exception out, so it is added here; its stack
                // trace makes one entry span several lines, of which only the first has a time and
                // level.
                text += Environment.NewLine + exception;
            }

            owner.Write($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Level(logLevel)} {category}: {text}");
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Warning => "WARN",
            LogLevel.Error or LogLevel.Critical => "ERROR",
            _ => "INFO",
        };
    }
}
