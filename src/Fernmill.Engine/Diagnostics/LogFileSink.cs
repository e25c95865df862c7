using System.Globalization;
using System.Text;

namespace Fernmill.Engine.Diagnostics;

/// <summary>
/// A log file that keeps every level, one line per entry with its UTC time and level. When the file would grow past
/// <see cref="MaxBytes"/> it is renamed to the one older generation (<c>NAME.1</c>, replacing the previous one) and a
/// new file begins, so the two together stay under twice the bound. The file is opened at the first line (its folder
/// created if needed). A file that cannot be written is reported once on standard error and the sink falls silent.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private FileStream? _stream;
    private bool _failed;
    private bool _disposed;

    public LogFileSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    /// <summary>The older generation the file is renamed to when it is full.</summary>
    public string PreviousPath => Path + ".1";

    public void Write(LogLevel level, string line)
    {
        var bytes = Utf8.GetBytes(Format(DateTime.UtcNow, level, line));
        lock (_gate)
        {
            if (_failed || _disposed) return;
            try
            {
                _stream ??= Open();
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                    File.Move(Path, PreviousPath, overwrite: true);
                    _stream = Open();
                }
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _failed = true;
                _stream?.Dispose();
                _stream = null;
                Console.Error.WriteLine($"warning: the log file {Path} cannot be written ({e.Message}); logging to the console only");
            }
        }
    }

    /// <summary>"2027-01-02 06:39:46.123 WARN  text"; the lines of a multi-line text follow as they are.</summary>
    public static string Format(DateTime utc, LogLevel level, string line) =>
        utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + line + "\n";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    private FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }
}
