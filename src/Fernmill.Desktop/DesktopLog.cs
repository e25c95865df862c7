using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernmill.Engine.Diagnostics;
using Raylib_cs;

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

    /// <summary>
    /// Sends Raylib's own messages to the log instead of standard output: its information lines as debug lines,
    /// its warnings and errors as ours. The audio device's warning is left to the game's own, plainer one.
    /// </summary>
    public static unsafe void RouteRaylib()
    {
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Write(RaylibLevel((TraceLogLevel)level, message), "raylib: " + message);
        }
        catch (Exception)
        {
            // A message that cannot be read is dropped: an exception must not unwind into native code.
        }
    }

    public static LogLevel RaylibLevel(TraceLogLevel level, string message) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Warning when !message.StartsWith("AUDIO:", StringComparison.Ordinal) => LogLevel.Warning,
        TraceLogLevel.Warning => LogLevel.Info,
        _ => LogLevel.Debug,
    };

    public void Dispose()
    {
        _scope.Dispose();
        _file.Dispose();
    }
}
