using System.Threading;

namespace Fernmill.Engine.Diagnostics;

/// <summary>Where a logger's lines go; each sink keeps the levels it wants.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// A log: its sinks (console, file, a test's capture) and its listeners (<see cref="Written"/>). A host builds one
/// and puts it in force with <see cref="Log.Use"/>; <see cref="WithSinks"/> makes one that writes elsewhere but
/// shares the listeners, so a test's capture does not hide error lines from the ones that forward them.
/// </summary>
public sealed class Logger
{
    private readonly ILogSink[] _sinks;
    private readonly Listeners _listeners;

    public Logger(params ILogSink[] sinks) : this(sinks, new Listeners()) { }

    private Logger(ILogSink[] sinks, Listeners listeners)
    {
        _sinks = sinks;
        _listeners = listeners;
    }

    /// <summary>Raised after every line is written, on the writing thread (forwarders of error lines listen here).</summary>
    public event Action<LogLevel, string>? Written
    {
        add { if (value != null) _listeners.Add(value); }
        remove { if (value != null) _listeners.Remove(value); }
    }

    /// <summary>A logger with other sinks and the same listeners.</summary>
    public Logger WithSinks(params ILogSink[] sinks) => new(sinks, _listeners);

    public void Write(LogLevel level, string line)
    {
        line ??= "";
        foreach (var sink in _sinks) sink.Write(level, line);
        foreach (var listener in _listeners.Snapshot) listener(level, line);
    }

    private sealed class Listeners
    {
        private readonly object _gate = new();
        private Action<LogLevel, string>[] _items = [];

        public Action<LogLevel, string>[] Snapshot => Volatile.Read(ref _items);

        public void Add(Action<LogLevel, string> listener)
        {
            lock (_gate) _items = [.. _items, listener];
        }

        public void Remove(Action<LogLevel, string> listener)
        {
            lock (_gate)
            {
                var i = Array.LastIndexOf(_items, listener);
                if (i >= 0) _items = [.. _items[..i], .. _items[(i + 1)..]];
            }
        }
    }
}

/// <summary>The console: lines of <see cref="Threshold"/> and above; warnings and errors to standard error with their level, the rest to standard output.</summary>
public sealed class ConsoleLogSink(LogLevel threshold) : ILogSink
{
    public LogLevel Threshold { get; } = threshold;

    public void Write(LogLevel level, string line)
    {
        if (level < Threshold) return;
        switch (level)
        {
            case LogLevel.Error: Console.Error.WriteLine("error: " + line); break;
            case LogLevel.Warning: Console.Error.WriteLine("warning: " + line); break;
            default: Console.Out.WriteLine(line); break;
        }
    }
}

public sealed class DelegateLogSink(Action<LogLevel, string> write) : ILogSink
{
    public void Write(LogLevel level, string line) => write(level, line);
}
