using Microsoft.Extensions.Logging;
using DebugLog = Zimbrel.Engine.Logging.DebugLog;

namespace Zimbrel.Server;

/// <summary>
/// The embedded reward server's log inside the game: its warnings and errors as one line each in
/// the game's log, with the failure's message and no stack trace. The host's own report of a
/// failed start is left out, since the app says why the server did not start in a line of its own.
/// </summary>
internal sealed class EmbeddedServerLog : ILoggerProvider
{
    public static readonly EmbeddedServerLog Instance = new();

    private const string HOST_CATEGORY = "Microsoft.Extensions.Hosting";

    public ILogger CreateLogger(string categoryName) => new Writer(categoryName);

    public void Dispose()
    {
    }

    private sealed class Writer(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            logLevel >= LogLevel.Warning && logLevel != LogLevel.None && !category.StartsWith(HOST_CATEGORY, StringComparison.Ordinal);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = "Reward server: " + formatter(state, exception);
            if (exception is not null)
            {
                text += " (" + exception.Message.ReplaceLineEndings(" ") + ")";
            }

            if (logLevel >= LogLevel.Error)
            {
                DebugLog.LogError(text);
            }
            else
            {
                DebugLog.LogWarning(text);
            }
        }
    }
}
