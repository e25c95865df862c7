using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Fernmill.Engine.Storage;

namespace Fernmill.Game.Persistence;

/// <summary>
/// JSON helpers for the backend client, the account and the native bridge. Nothing escapes as an exception:
/// failures answer null, the empty string or false.
/// </summary>
public static class JsonTool
{
    public const string DefaultDateFormat = "yyyy-MM-dd HH:mm:ss";

    private static readonly JsonSerializerOptions WriteOptions = SetJsonSerializerFormat(true, false, DefaultDateFormat);
    private static readonly JsonSerializerOptions ReadOptions = SetJsonSerializerFormat(false, false, DefaultDateFormat);

    /// <summary>Serializer settings: dates written with <paramref name="dateFormat"/>, indented output when
    /// <paramref name="isFormatJson"/>, null members left out when <paramref name="isIgnoreNull"/>. Public fields
    /// are included.</summary>
    public static JsonSerializerOptions SetJsonSerializerFormat(bool isFormatJson, bool isIgnoreNull, string dateFormat)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = isFormatJson,
            DefaultIgnoreCondition = isIgnoreNull ? JsonIgnoreCondition.WhenWritingNull : JsonIgnoreCondition.Never,
            IncludeFields = true,
        };
        options.Converters.Add(new DateConverter(dateFormat));
        return options;
    }

    /// <summary>Indented JSON with null members written and dates as "yyyy-MM-dd HH:mm:ss"; "" for null or failure.</summary>
    public static string ObjectToJson(object? obj) => ObjectToJson(obj, WriteOptions);

    public static string ObjectToJson(object? obj, JsonSerializerOptions options)
    {
        if (obj is null) return "";
        try { return JsonSerializer.Serialize(obj, obj.GetType(), options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { return ""; }
    }

    /// <summary>The object read from <paramref name="json"/>; default for null, blank or unparsable text.</summary>
    public static T? JsonToObject<T>(string? json, JsonSerializerOptions? options = null)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        try { return JsonSerializer.Deserialize<T>(json, options ?? ReadOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { return default; }
    }

    /// <summary>The document read from <paramref name="json"/> as a tree; null for null, blank or unparsable text.</summary>
    public static JsonNode? JsonToObject(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonNode.Parse(json); }
        catch (JsonException) { return null; }
    }

    public static JsonNode? JsonToDynamic(string? json) => JsonToObject(json);

    public static T? JsonFileToObject<T>(string path, Encoding? encoding = null) =>
        ReadFile(path, encoding) is { } text ? JsonToObject<T>(text) : default;

    public static JsonNode? JsonFileToObject(string path, Encoding? encoding = null) =>
        ReadFile(path, encoding) is { } text ? JsonToObject(text) : null;

    /// <summary>Writes <paramref name="obj"/> as JSON to <paramref name="path"/> (whole, through a temporary file),
    /// creating its folder; false for a null object, a blank path, an empty serialization or any failure.</summary>
    public static bool ObjectToJsonFile(object? obj, string path, Encoding? encoding = null)
    {
        if (obj is null || string.IsNullOrWhiteSpace(path)) return false;
        var json = ObjectToJson(obj);
        if (json.Length == 0) return false;
        try
        {
            AtomicFile.Write(Path.GetFullPath(path), (encoding ?? new UTF8Encoding(false)).GetBytes(json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static string? ReadFile(string path, Encoding? encoding)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path, encoding ?? Encoding.UTF8);
            return string.IsNullOrWhiteSpace(text) ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private sealed class DateConverter(string format) : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString() ?? throw new JsonException("a date must be text");
            if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact)) return exact;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var any)) return any;
            throw new JsonException($"\"{text}\" is not a date");
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(format, CultureInfo.InvariantCulture));
    }
}
