using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fernmill.Engine.Diagnostics;

namespace Fernmill.Engine.Storage;

/// <summary>Where an open save file's values came from.</summary>
public enum SaveFileOrigin
{
    /// <summary>No file existed: the file starts empty.</summary>
    Created,
    /// <summary>The file was read.</summary>
    Loaded,
    /// <summary>The file was missing or unreadable and its backup was read.</summary>
    RestoredFromBackup,
    /// <summary>Neither the file nor its backup could be read: the file starts empty.</summary>
    ResetToDefaults,
}

/// <summary>
/// A key-value save file: named values that keep their type (32- and 64-bit integers, floats, doubles,
/// booleans, date-times, strings, and any list, map or record, stored as JSON). It is read once when opened,
/// changed in memory by <see cref="Save{T}"/>, and written out whole by <see cref="Sync"/>.
/// A file that cannot be read is moved aside (never deleted) with an error line, and the file continues
/// from its backup or, failing that, empty.
/// </summary>
public sealed partial class SaveFile
{
    public const string Extension = ".sav";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private enum Kind { Int32, Int64, Single, Double, Boolean, DateTime, String, Json }

    private readonly record struct Value(Kind Kind, object? Data);

    private readonly object _gate = new();
    private readonly Dictionary<string, Value> _values;
    private readonly SaveFileSettings? _settings;
    private byte[]? _salt;
    // Read with a former password: the next sync writes the file twice, so that its backup holds the new key too.
    private bool _rekey;

    private SaveFile(string name, string path, SaveFileSettings? settings, Dictionary<string, Value> values, SaveFileOrigin origin, byte[]? salt,
        bool formerPassword = false)
    {
        Name = name;
        FilePath = path;
        _settings = settings;
        _values = values;
        Origin = origin;
        _salt = formerPassword ? null : salt;
        _rekey = formerPassword;
        // A file restored from its backup or reset is written back at the next sync even if nothing changes.
        IsDirty = formerPassword || origin is SaveFileOrigin.RestoredFromBackup or SaveFileOrigin.ResetToDefaults;
    }

    public string Name { get; }
    public string FilePath { get; }
    public string BackupPath => FilePath + AtomicFile.BackupSuffix;
    public SaveFileOrigin Origin { get; }
    /// <summary>True when memory holds changes the file on disk does not.</summary>
    public bool IsDirty { get; private set; }
    /// <summary>Why the last write-out failed (the changes wait in memory for the next one); null after a good one.</summary>
    public string? WriteError { get; private set; }
    /// <summary>Write-outs that failed since the file was opened.</summary>
    public int FailedWrites { get; private set; }
    /// <summary>The settings the next write-out uses: the file's own, else the package defaults of that moment.</summary>
    public SaveFileSettings Settings => _settings ?? SaveFileSettings.Default;

    /// <summary>The path of the save file <paramref name="name"/> in <paramref name="directory"/> (default: <see cref="StoragePaths.DataDirectory"/>).</summary>
    public static string PathOf(string name, string? directory = null)
    {
        if (!ValidName().IsMatch(name))
            throw new ArgumentException($"\"{name}\" is not a valid save file name (letters, digits, '_', '-', '.'; no path)", nameof(name));
        return Path.Combine(directory ?? StoragePaths.DataDirectory, name + Extension);
    }

    /// <summary>Opens the save file <paramref name="name"/>, reading it (or its backup) if it exists.</summary>
    public static SaveFile Open(string name, SaveFileSettings? settings = null, string? directory = null)
    {
        var path = PathOf(name, directory);
        var chosen = settings ?? SaveFileSettings.Default;
        string[] passwords = [chosen.Password, .. chosen.FormerPasswords.Where(p => p != chosen.Password)];
        var main = Read(name, path, passwords, out var values, out var salt, out var former);
        if (main == ReadResult.Ok) return new SaveFile(name, path, settings, values!, SaveFileOrigin.Loaded, salt, former);

        var backupPath = path + AtomicFile.BackupSuffix;
        var backup = Read(name, backupPath, passwords, out values, out salt, out former);
        if (backup == ReadResult.Ok)
        {
            Log.Warning($"save file \"{name}\": continuing from the backup {backupPath}");
            return new SaveFile(name, path, settings, values!, SaveFileOrigin.RestoredFromBackup, salt, former);
        }
        if (main == ReadResult.Missing && backup == ReadResult.Missing)
            return new SaveFile(name, path, settings, new Dictionary<string, Value>(StringComparer.Ordinal), SaveFileOrigin.Created, null);
        Log.Error($"save file \"{name}\": no readable copy, starting from defaults");
        return new SaveFile(name, path, settings, new Dictionary<string, Value>(StringComparer.Ordinal), SaveFileOrigin.ResetToDefaults, null);
    }

    private enum ReadResult { Ok, Missing, Bad }

    private static ReadResult Read(string name, string path, string[] passwords, out Dictionary<string, Value>? values, out byte[]? salt,
        out bool formerPassword)
    {
        values = null;
        salt = null;
        formerPassword = false;
        if (!File.Exists(path))
        {
            if (!Directory.Exists(path)) return ReadResult.Missing;
            // A folder under the file's name would make every write fail: it goes aside like a damaged file.
            MoveAsideLogged(name, path, "is a folder, not a save file");
            return ReadResult.Bad;
        }
        string problem = "";
        try
        {
            var bytes = File.ReadAllBytes(path);
            for (var i = 0; i < passwords.Length; i++)
            {
                if (!SaveFileFormat.TryDecode(bytes, passwords[i], out var body, out salt, out var tried))
                {
                    if (i == 0) problem = tried; // the current password's reason is the one worth reporting
                    continue;
                }
                if (TryParseBody(body, out values, out problem))
                {
                    formerPassword = i > 0;
                    return ReadResult.Ok;
                }
                salt = null;
                break;
            }
        }
        catch (IOException e) { problem = "cannot be read: " + e.Message; }
        catch (UnauthorizedAccessException e) { problem = "cannot be read: " + e.Message; }

        MoveAsideLogged(name, path, problem);
        return ReadResult.Bad;
    }

    private static void MoveAsideLogged(string name, string path, string problem)
    {
        try
        {
            var aside = AtomicFile.MoveAside(path);
            Log.Error($"save file \"{name}\": {path} {problem}; moved aside to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file \"{name}\": {path} {problem}; it could not be moved aside ({e.Message})");
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// absent. Lists, maps and records come out as fresh copies. A value of another type logs an error and yields
    /// the default.</summary>
    public T Load<T>(string key, T defaultValue)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value)) return defaultValue;
            if (TryConvert(value, out T result)) return result;
            Log.Error($"save file \"{Name}\": the value of \"{key}\" ({value.Kind}) cannot be read as {typeof(T).Name}; using the default");
            return defaultValue;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> in memory; lists, maps and records are copied.</summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var kind = KindOf(typeof(T) == typeof(object) && value is not null ? value.GetType() : typeof(T));
        var stored = kind == Kind.Json ? JsonSerializer.SerializeToElement(value, JsonOptions) : (object?)value;
        lock (_gate)
        {
            _values[key] = new Value(kind, stored);
            IsDirty = true;
        }
    }

    public bool DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return false;
            IsDirty = true;
            return true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the whole file out if memory holds changes. Returns false (with an error line) when the
    /// write failed; the changes stay in memory for the next try.</summary>
    public bool Sync()
    {
        lock (_gate)
        {
            if (!IsDirty && File.Exists(FilePath))
            {
                Written(); // the file on disk holds what memory holds
                return true;
            }
            try
            {
                var settings = Settings;
                var bytes = SaveFileFormat.Encode(WriteBody(settings.Encryption == SaveEncryption.None), settings, ref _salt);
                AtomicFile.Write(FilePath, bytes, settings.OwnerOnly);
                if (_rekey) AtomicFile.Write(FilePath, bytes, settings.OwnerOnly); // the backup was the old key's
                _rekey = false;
                IsDirty = false;
                Written();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line when writing starts to fail, not one per try: every save tries again.
                if (WriteError == null)
                    Log.Error($"save file \"{Name}\": writing {FilePath} failed ({e.Message}); the changes are kept in memory " +
                              "and written at the next save that succeeds: free disk space or make the data folder writable");
                WriteError = WriteProblem(e);
                FailedWrites++;
                return false;
            }
        }
    }

    private void Written()
    {
        if (WriteError != null) Log.Info($"save file \"{Name}\": {FilePath} is written again");
        WriteError = null;
    }

    /// <summary>A failed write's cause in the player's words.</summary>
    private static string WriteProblem(Exception e) => e switch
    {
        // ENOSPC, EDQUOT; ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
        IOException { HResult: 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => "the disk is full",
        IOException { HResult: 30 } => "the data folder is on a read-only disk", // EROFS
        UnauthorizedAccessException => "the data folder may not be written to",
        _ => e.Message,
    };

    /// <summary>
    /// Writes the file out twice, so that its backup holds the same values as the file: for a change that must
    /// survive the loss of either copy (a paid purchase). False (with an error line) when a write failed.
    /// </summary>
    public bool SyncWithBackup()
    {
        lock (_gate)
        {
            IsDirty = true;
            if (!Sync()) return false;
            IsDirty = true;
            return Sync();
        }
    }

    private static Kind KindOf(Type type) =>
        type == typeof(int) ? Kind.Int32
        : type == typeof(long) ? Kind.Int64
        : type == typeof(float) ? Kind.Single
        : type == typeof(double) ? Kind.Double
        : type == typeof(bool) ? Kind.Boolean
        : type == typeof(DateTime) ? Kind.DateTime
        : type == typeof(string) ? Kind.String
        : Kind.Json;

    private static bool TryConvert<T>(Value value, out T result)
    {
        result = default!;
        var wanted = KindOf(typeof(T));
        object? data = value.Data;
        if (wanted != Kind.Json || typeof(T) == typeof(object))
        {
            if (wanted == Kind.Json) data = value.Kind == Kind.Json ? ((JsonElement)data!).Clone() : data;
            else if (value.Kind == wanted) { }
            else if (wanted == Kind.Int64 && value.Kind == Kind.Int32) data = (long)(int)data!;
            else if (wanted == Kind.Double && value.Kind == Kind.Single) data = (double)(float)data!;
            else return false;
            result = (T)data!;
            return true;
        }
        if (value.Kind != Kind.Json) return false;
        try
        {
            result = ((JsonElement)data!).Deserialize<T>(JsonOptions)!;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }

    // Body: { "values": { "<key>": { "type": "int32", "value": 5 }, ... } }
    private static readonly string[] KindNames = ["int32", "int64", "float", "double", "bool", "datetime", "string", "json"];

    private byte[] WriteBody(bool indented)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteStartObject("values");
            foreach (var (key, value) in _values)
            {
                w.WriteStartObject(key);
                w.WriteString("type", KindNames[(int)value.Kind]);
                w.WritePropertyName("value");
                WriteValue(w, value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, Value value)
    {
        switch (value.Kind)
        {
            case Kind.Int32: w.WriteNumberValue((int)value.Data!); break;
            case Kind.Int64: w.WriteNumberValue((long)value.Data!); break;
            case Kind.Single:
                var f = (float)value.Data!;
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.Double:
                var d = (double)value.Data!;
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.Boolean: w.WriteBooleanValue((bool)value.Data!); break;
            case Kind.DateTime: w.WriteStringValue(((DateTime)value.Data!).ToString("O", CultureInfo.InvariantCulture)); break;
            case Kind.String:
                if (value.Data is string s) w.WriteStringValue(s);
                else w.WriteNullValue();
                break;
            default: ((JsonElement)value.Data!).WriteTo(w); break;
        }
    }

    private static bool TryParseBody(byte[] body, out Dictionary<string, Value>? values, out string problem)
    {
        values = null;
        problem = "";
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("values", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "has an unknown layout (no value table)";
                return false;
            }
            var result = new Dictionary<string, Value>(StringComparer.Ordinal);
            foreach (var entry in entries.EnumerateObject())
            {
                var kindName = entry.Value.GetProperty("type").GetString();
                var index = Array.IndexOf(KindNames, kindName);
                if (index < 0)
                {
                    problem = $"has a value of unknown type \"{kindName}\" under \"{entry.Name}\"";
                    return false;
                }
                var v = entry.Value.GetProperty("value");
                var kind = (Kind)index;
                object? data = kind switch
                {
                    Kind.Int32 => v.GetInt32(),
                    Kind.Int64 => v.GetInt64(),
                    Kind.Single => v.ValueKind == JsonValueKind.String ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetSingle(),
                    Kind.Double => v.ValueKind == JsonValueKind.String ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetDouble(),
                    Kind.Boolean => v.GetBoolean(),
                    Kind.DateTime => DateTime.Parse(v.GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    Kind.String => v.ValueKind == JsonValueKind.Null ? null : v.GetString(),
                    _ => v.Clone(),
                };
                result[entry.Name] = new Value(kind, data);
            }
            values = result;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            problem = "has contents that do not read (" + e.Message + ")";
            return false;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]{0,119}$")]
    private static partial Regex ValidName();
}
