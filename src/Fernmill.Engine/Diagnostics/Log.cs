namespace Fernmill.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: plain lines, normal or error. Sinks can be replaced (tests capture the lines).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string> _sink = ConsoleSink;

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    /// <summary>Raised after every line is written, on the writing thread (forwarders of error lines listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Write(LogLevel level, string line)
    {
        Action<LogLevel, string> sink;
        lock (Gate) sink = _sink;
        sink(level, line);
        Written?.Invoke(level, line);
    }

    /// <summary>Replaces the sink; returns a scope that restores the previous one.</summary>
    public static IDisposable Redirect(Action<LogLevel, string> sink)
    {
        Action<LogLevel, string> previous;
        lock (Gate)
        {
            previous = _sink;
            _sink = sink;
        }
        return new Restore(previous);
    }

    /// <summary>Collects the lines written while the returned capture is alive.</summary>
    public static LogCapture Capture() => new();

    public static void ConsoleSink(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(level == LogLevel.Warning ? "warning: " + line : line);
    }

    public static void Reset()
    {
        lock (Gate) _sink = ConsoleSink;
        Written = null;
    }

    private sealed class Restore(Action<LogLevel, string> previous) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) _sink = previous;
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

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
    public bool Contains(string fragment) => Lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => _scope.Dispose();
}
