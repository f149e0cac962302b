/*
 * Adapts one string callback to the logging framework: each category gets its own logger, all
 * share the sink, and it runs on the thread that logs, so it must cope with concurrent calls.
 */
namespace Kolvane.Server.Hosting;

/// <summary>Hands log lines to the host's own log (the game's log, or the console when standalone).</summary>
internal sealed class ActionLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(sink, ShortName(categoryName));

    public void Dispose() { }

    /// <summary>
    /// "Kolvane.Server.Http.ErrorMiddleware" becomes "Http.ErrorMiddleware"; a category outside
    /// that prefix, such as "Microsoft.AspNetCore.Hosting", stays whole.
    /// </summary>
    private static string ShortName(string category) =>
        category.StartsWith("Kolvane.Server.", StringComparison.Ordinal) ? category["Kolvane.Server.".Length..] : category;

    private sealed class Logger(Action<string> sink, string category) : ILogger
    {
        /// <summary>
        /// Scopes are dropped; a using statement accepts the null.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Minimum levels are left to the framework's own filters.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // An exception adds only its type and message, without stack trace or inner
            // exceptions: "server fail Http.ErrorMiddleware: GET /x failed (IOException: disk
            // full)".
            var line = $"server {Level(logLevel)} {category}: {formatter(state, exception)}";
            if (exception is not null) line += $" ({exception.GetType().Name}: {exception.Message})";
            try { sink(line); }
            catch { /* a failing log sink must not fail a request */ }
        }

        /// <summary>
        /// Trace falls to the last arm and shares "dbug" with Debug.
        /// </summary>
        private static string Level(LogLevel l) => l switch
        {
            LogLevel.Critical => "crit",
            LogLevel.Error => "fail",
            LogLevel.Warning => "warn",
            LogLevel.Information => "info",
            _ => "dbug",
        };
    }
}
