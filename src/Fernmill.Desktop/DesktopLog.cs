using Fernmill.Engine.Diagnostics;

namespace Fernmill.Desktop;

/// <summary>
/// The executable's log, in force while it runs: the console shows warnings and errors (every level with
/// --verbose); "fernmill.log" in the data folder keeps every level, with one older generation "fernmill.log.1".
/// </summary>
public sealed class DesktopLog : IDisposable
{
    public const string FileName = "fernmill.log";

    private readonly LogFileSink _file;
    private readonly IDisposable _scope;

    private DesktopLog(string dataDir, bool verbose)
    {
        _file = new LogFileSink(Path.Combine(dataDir, FileName));
        Logger = new Logger(new ConsoleLogSink(verbose ? LogLevel.Debug : LogLevel.Warning), _file);
        _scope = Log.Use(Logger);
    }

    public Logger Logger { get; }
    public string FilePath => _file.Path;

    /// <summary>Puts the executable's log in force for the calling flow until disposed.</summary>
    public static DesktopLog Open(string dataDir, bool verbose) => new(dataDir, verbose);

    public void Dispose()
    {
        _scope.Dispose();
        _file.Dispose();
    }
}
