/*
 * Bridges the framework's logging to the desktop's ILog, which here takes lines as either Info or
 * Error. The framework asks for one logger per category, and each formats its message into a
 * single call on the shared log.
 */
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Desktop.Embedded;

/// <summary>Writes the embedded service's log lines into the desktop's own log, one line each.</summary>
internal sealed class ForwardingLoggerProvider(ILog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, ShortName(categoryName));

    public void Dispose()
    {
    }

    private static string ShortName(string category)
    {
        // "Microsoft.Hosting.Lifetime" becomes "Lifetime"; a category without a dot is kept whole.
        var dot = category.LastIndexOf('.');
        return dot < 0 ? category : category[(dot + 1)..];
    }

    private sealed class Logger(ILog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest value of the enum, so without the upper bound it would count as
        /// enabled.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = $"[service] {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += $" ({exception.GetType().Name}: {exception.Message})";
            // Warning, Error and Critical all go to Error, which leaves Info with the Information
            // level alone.
            if (logLevel >= LogLevel.Warning)
                log.Error(line);
            else
                log.Info(line);
        }
    }
}
