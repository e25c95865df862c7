using System.Threading;

namespace Fernmill.Engine.Diagnostics;

/// <summary>How much a line matters, lowest first: traces for a developer, facts for a maintainer, then problems.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine log. Every line goes to the logger in force (<see cref="Current"/>): the one a host put in force with
/// <see cref="Use"/> for the code it runs (the desktop executable: console and log file), else <see cref="Fallback"/>.
/// The logger in force follows the execution flow (it is an <see cref="AsyncLocal{T}"/>), so a test's capture sees
/// its own lines and not those of a test running beside it.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<Logger?> InForce = new();

    /// <summary>The logger of code no host put a logger in force for: warnings and errors on the console, no file.</summary>
    public static readonly Logger Fallback = new(new ConsoleLogSink(LogLevel.Warning));

    public static Logger Current => InForce.Value ?? Fallback;

    public static void Debug(string line) => Write(LogLevel.Debug, line);
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string line) => Current.Write(level, line);

    /// <summary>Puts <paramref name="logger"/> in force for this flow (and the tasks and threads it starts); disposing the scope restores the previous one.</summary>
    public static IDisposable Use(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var previous = InForce.Value;
        InForce.Value = logger;
        return new Restore(previous);
    }

    /// <summary>Sends this flow's lines to <paramref name="sink"/> instead of the current sinks; the current listeners still hear them.</summary>
    public static IDisposable Redirect(Action<LogLevel, string> sink) => Use(Current.WithSinks(new DelegateLogSink(sink)));

    /// <summary>Collects this flow's lines while the returned capture is alive (they reach no console or file).</summary>
    public static LogCapture Capture() => new();

    /// <summary>Drops the logger this flow put in force: its lines go to <see cref="Fallback"/> again.</summary>
    public static void Reset() => InForce.Value = null;

    private sealed class Restore(Logger? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            InForce.Value = previous;
        }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    private readonly IDisposable _scope;

    internal LogCapture()
    {
        _scope = Log.Redirect((level, line) =>
        {
            lock (_lines) _lines.Add((level, line));
        });
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Of(LogLevel.Error);
    public IEnumerable<string> Warnings => Of(LogLevel.Warning);
    public IEnumerable<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Line);
    public bool Contains(string fragment) => Lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal));
    /// <summary>True when a line of <paramref name="level"/> holds <paramref name="fragment"/>.</summary>
    public bool Contains(LogLevel level, string fragment) => Of(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => _scope.Dispose();
}
