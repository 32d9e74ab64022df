
namespace CoinToss.Server.Logging;

/// <summary>
/// Console logging in one line per entry, written in batches by <see cref="LineLogWriter"/>. Which
/// entries are written is decided by the usual "Logging:LogLevel" settings.
/// </summary>
[ProviderAlias("Console")]
internal sealed class LineLoggerProvider : ILoggerProvider
{
    private readonly LineLogWriter _writer;

    public LineLoggerProvider(Stream output, TimeProvider time) =>
        _writer = new LineLogWriter(output, time.GetUtcNow);

    public ILogger CreateLogger(string categoryName) => new LineLogger(_writer, categoryName);

    public void Dispose() => _writer.Dispose();

    private sealed class LineLogger(LineLogWriter writer, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            writer.Write(LineFormat.Line(writer.Now, logLevel, category, eventId.Id, formatter(state, exception), exception));
        }
    }
}
