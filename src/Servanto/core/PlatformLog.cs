using Microsoft.Extensions.Logging;

namespace Servanto.core;

/// <summary>
/// The platform log: diagnostic lines in English, rich-text colour tags kept as written. Lines go
/// to the configured <see cref="ILogger"/> (console and file) and to a short in-memory tail that the
/// automation driver and tests read. Registered secrets are masked before a line goes anywhere.
/// </summary>
public sealed class PlatformLog
{
    private readonly ILogger _logger;
    private readonly List<string> _secrets = new();
    private readonly Queue<string> _tail = new();
    private readonly object _gate = new();

    public PlatformLog(ILogger logger, int tailLength = 500)
    {
        _logger = logger;
        TailLength = tailLength;
    }

    public int TailLength { get; }

    /// <summary>Masks <paramref name="secret"/> in every later line (the API key).</summary>
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        lock (_gate)
        {
            if (!_secrets.Contains(secret))
            {
                _secrets.Add(secret);
            }
        }
    }

    public void Log(string line) => Write(LogLevel.Information, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Tail()
    {
        lock (_gate)
        {
            return _tail.ToArray();
        }
    }

    public string Mask(string line)
    {
        lock (_gate)
        {
            foreach (var s in _secrets)
            {
                line = line.Replace(s, "***", StringComparison.Ordinal);
            }
        }

        return line;
    }

    private void Write(LogLevel level, string line)
    {
        line = Mask(line);
        lock (_gate)
        {
            _tail.Enqueue(line);
            while (_tail.Count > TailLength)
            {
                _tail.Dequeue();
            }
        }

        _logger.Log(level, "{Line}", line);
    }
}
