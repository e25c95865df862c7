using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fernmill.Game.Field;

/// <summary>
/// An axis-aligned rectangle on the ground plane in map-local coordinates (x to the right, z forward);
/// <see cref="MinX"/>/<see cref="MinZ"/> is the corner with the smaller x and z.
/// </summary>
public readonly record struct MapRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    /// <summary>True when (x, z) lies strictly inside: a point on an edge is outside.</summary>
    public bool StrictlyContains(float x, float z) => MinX < x && x < MaxX && MinZ < z && z < MaxZ;

    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
}

/// <summary>What an obstacle stands for in the level map.</summary>
public enum MapObstacleKind
{
    Rock,
    Pond,
    Hut,
    /// <summary>A spot where a visitor waits (its name contains a lowercase "b").</summary>
    Dealer,
    /// <summary>A spot where the dealer car parks (its name contains "M" and no lowercase "b").</summary>
    DealerCar,
}

/// <summary>One obstacle of a level map: a named plant-free rectangle.</summary>
public sealed record MapObstacle(string Name, MapRect Rect, MapObstacleKind Kind)
{
    /// <summary>A name containing a lowercase "b" marks a dealer spot, whatever else it contains.</summary>
    public bool IsDealerSpot => Name.Contains('b', StringComparison.Ordinal);

    /// <summary>A name containing "M" and no lowercase "b" marks a dealer-car spot.</summary>
    public bool IsDealerCarSpot => !IsDealerSpot && Name.Contains('M', StringComparison.Ordinal);
}

/// <summary>Thrown for a map layout document that cannot be used; the message names the file.</summary>
public sealed class MapLayoutException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The layout that goes with one map picture ("map_{n}.json" beside "map_{n}.png"): the sampling step, the side
/// of the square field in world units, the picture's side in pixels, the obstacles and the extra plant-free
/// rectangles ("objects", such as paths). All rectangles are in map-local coordinates: the field's min corner is
/// (0, 0) and its max corner (side, side). Pixel (row i, column j), rows counted from the bottom, stands at
/// (j · side / pixels, i · side / pixels).
/// </summary>
public sealed record MapLayout(int Step, float Side, int Pixels, IReadOnlyList<MapObstacle> Obstacles, IReadOnlyList<MapRect> Objects)
{
    /// <summary>World units between two neighbouring pixels.</summary>
    public float PixelSize => Side / Pixels;

    /// <summary>Map-local position of pixel (row from the bottom, column): (x, z).</summary>
    public (float X, float Z) PixelPosition(int row, int column) => (column * Side / Pixels, row * Side / Pixels);

    /// <summary>True when a plant may stand at (x, z): the point lies strictly inside no obstacle and no object.</summary>
    public bool IsFree(float x, float z)
    {
        foreach (var o in Obstacles)
            if (o.Rect.StrictlyContains(x, z)) return false;
        foreach (var r in Objects)
            if (r.StrictlyContains(x, z)) return false;
        return true;
    }

    public static MapLayout Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MapLayoutException($"map layout \"{path}\": cannot be read ({e.Message})", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a layout document; <paramref name="source"/> names it in error messages.</summary>
    public static MapLayout Parse(string json, string source = "map layout")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new MapLayoutException($"map layout \"{source}\": not valid JSON ({e.Message})", e);
        }
        catch (FormatException e)
        {
            throw new MapLayoutException($"map layout \"{source}\": {e.Message}", e);
        }
    }

    private static MapLayout Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
        int step = RequiredInt(root, "step");
        if (step < 1) throw new FormatException($"\"step\" must be at least 1, not {step}");
        float side = RequiredNumber(root, "side");
        if (!(side > 0)) throw new FormatException($"\"side\" must be positive, not {side.ToString(CultureInfo.InvariantCulture)}");
        int pixels = RequiredInt(root, "pixels");
        if (pixels < 1) throw new FormatException($"\"pixels\" must be at least 1, not {pixels}");

        var obstacles = new List<MapObstacle>();
        foreach (var (item, index) in OptionalArray(root, "obstacles"))
        {
            string where = $"obstacles[{index}]";
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
            if (!item.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
                throw new FormatException($"{where} has no \"name\"");
            string name = nameEl.GetString()!;
            if (!item.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String)
                throw new FormatException($"{where} (\"{name}\") has no \"kind\"");
            var kind = ParseKind(kindEl.GetString()!) ?? throw new FormatException($"{where} (\"{name}\") has an unknown kind \"{kindEl.GetString()}\"");
            obstacles.Add(new MapObstacle(name, ReadRect(item, $"{where} (\"{name}\")"), kind));
        }

        var objects = new List<MapRect>();
        foreach (var (item, index) in OptionalArray(root, "objects"))
        {
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"objects[{index}] is not an object");
            objects.Add(ReadRect(item, $"objects[{index}]"));
        }
        return new MapLayout(step, side, pixels, obstacles, objects);
    }

    private static MapRect ReadRect(JsonElement item, string where)
    {
        var (minX, minZ) = ReadPoint(item, "min", where);
        var (maxX, maxZ) = ReadPoint(item, "max", where);
        if (minX > maxX || minZ > maxZ) throw new FormatException($"{where}: \"min\" lies beyond \"max\"");
        return new MapRect(minX, minZ, maxX, maxZ);
    }

    private static (float, float) ReadPoint(JsonElement item, string key, string where)
    {
        if (!item.TryGetProperty(key, out var el) || el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 2)
            throw new FormatException($"{where}: \"{key}\" must be an array [x, z]");
        return (Number(el[0], $"{where}.{key}"), Number(el[1], $"{where}.{key}"));
    }

    private static IEnumerable<(JsonElement, int)> OptionalArray(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var el) || el.ValueKind == JsonValueKind.Null) yield break;
        if (el.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" is not an array");
        int i = 0;
        foreach (var item in el.EnumerateArray()) yield return (item, i++);
    }

    private static int RequiredInt(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var el) || el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out int v))
            throw new FormatException($"\"{key}\" is missing or not an integer");
        return v;
    }

    private static float RequiredNumber(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var el)) throw new FormatException($"\"{key}\" is missing");
        return Number(el, $"\"{key}\"");
    }

    private static float Number(JsonElement el, string where)
    {
        if (el.ValueKind != JsonValueKind.Number) throw new FormatException($"{where} is not a number");
        float v = el.GetSingle();
        if (!float.IsFinite(v)) throw new FormatException($"{where} is not a finite number");
        return v;
    }

    private static MapObstacleKind? ParseKind(string kind) => kind switch
    {
        "rock" => MapObstacleKind.Rock,
        "pond" => MapObstacleKind.Pond,
        "hut" => MapObstacleKind.Hut,
        "dealer" => MapObstacleKind.Dealer,
        "dealercar" => MapObstacleKind.DealerCar,
        _ => null,
    };

    public static string KindText(MapObstacleKind kind) => kind switch
    {
        MapObstacleKind.Rock => "rock",
        MapObstacleKind.Pond => "pond",
        MapObstacleKind.Hut => "hut",
        MapObstacleKind.Dealer => "dealer",
        MapObstacleKind.DealerCar => "dealercar",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The layout as a document <see cref="Parse"/> reads back: one rectangle per line, 4 decimals.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"step\": {Step},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"side\": {Number(Side, "0.0###")},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"pixels\": {Pixels},\n");
        sb.Append("  \"obstacles\": [");
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"name\": {JsonSerializer.Serialize(o.Name)}, {RectText(o.Rect)}, \"kind\": \"{KindText(o.Kind)}\"}}");
        }
        sb.Append(Obstacles.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"objects\": [");
        for (int i = 0; i < Objects.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(CultureInfo.InvariantCulture, $"    {{{RectText(Objects[i])}}}");
        }
        sb.Append(Objects.Count > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Number(float v, string format = "0.####") => Math.Round((double)v, 4).ToString(format, CultureInfo.InvariantCulture);

    private static string RectText(MapRect r) =>
        $"\"min\": [{Number(r.MinX)}, {Number(r.MinZ)}], \"max\": [{Number(r.MaxX)}, {Number(r.MaxZ)}]";
}
