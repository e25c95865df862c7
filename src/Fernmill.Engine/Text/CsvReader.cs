using System.Globalization;
using System.Reflection;
using System.Text;

// Namespace "Tables", not "Text": a Fernmill.Engine.Text namespace would hide the UI toolkit's Text type from
// every engine namespace.
namespace Fernmill.Engine.Tables;

/// <summary>One row of a table: its cells, the line of the text it starts on (from 1) and its place among the
/// table's rows (from 0, the header being row 0 of <see cref="CsvReader.ReadRows"/>).</summary>
public sealed record CsvRow(int Line, int Index, string[] Cells);

/// <summary>A table that does not read: names the table, and where known the row, line and column.</summary>
public sealed class CsvFormatException(string message) : Exception(message);

/// <summary>
/// The comma-separated table reader every table of the game goes through.
/// <list type="bullet">
/// <item>Cells are separated by commas; outside quotes a carriage return or a line feed ends the row.</item>
/// <item>A cell may be enclosed in double quotes. Inside the quotes a doubled quote or a backslash and a quote
/// give one quote, a backslash and the letter n give a line break, and commas and line breaks belong to the
/// cell. A backslash before anything else is kept as it is. Text after the closing quote is added to the cell.</item>
/// <item>Empty rows (nothing, or only blanks, between two line ends) are skipped.</item>
/// <item>For records, the first row names the columns; each column fills the field or property of the same
/// name, converted with the invariant culture. A field without a column, or a row shorter than the header,
/// keeps its default; columns without a field and cells past the header are ignored.</item>
/// </list>
/// </summary>
public static class CsvReader
{
    /// <summary>Splits <paramref name="text"/> into rows of cells, skipping empty rows.</summary>
    public static List<CsvRow> ReadRows(string text, string source = "table")
    {
        var rows = new List<CsvRow>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var line = 1;
        var rowLine = 1;
        var anyQuoted = false;

        void EndCell()
        {
            cells.Add(cell.ToString());
            cell.Clear();
        }

        void EndRow()
        {
            EndCell();
            var blank = !anyQuoted && cells.Count == 1 && string.IsNullOrWhiteSpace(cells[0]);
            if (!blank) rows.Add(new CsvRow(rowLine, rows.Count, cells.ToArray()));
            cells.Clear();
            anyQuoted = false;
        }

        while (i < text.Length)
        {
            var c = text[i];
            if (c == '"' && cell.Length == 0)
            {
                anyQuoted = true;
                var openedOn = line;
                i++;
                while (true)
                {
                    if (i >= text.Length)
                        throw new CsvFormatException($"\"{source}\" line {openedOn}: a quoted cell is not closed");
                    var q = text[i];
                    if (q == '"')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                        i++;
                        break;
                    }
                    if (q == '\\' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                    if (q == '\\' && i + 1 < text.Length && text[i + 1] == 'n') { cell.Append('\n'); i += 2; continue; }
                    if (q == '\n' || (q == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n'))) line++;
                    cell.Append(q);
                    i++;
                }
                continue;
            }
            switch (c)
            {
                case ',':
                    EndCell();
                    break;
                case '\r':
                case '\n':
                    EndRow();
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                    line++;
                    rowLine = line;
                    break;
                default:
                    cell.Append(c);
                    break;
            }
            i++;
        }
        if (cells.Count > 0 || cell.Length > 0 || anyQuoted) EndRow();
        return rows;
    }

    /// <summary>Reads the records of a table whose first row names the columns, in file order.</summary>
    public static List<T> Read<T>(string text, string source) where T : new() =>
        ReadWithRows<T>(text, source).Select(r => r.Record).ToList();

    /// <summary>As <see cref="Read{T}"/>, with the row each record came from (for messages about a record).</summary>
    public static List<(CsvRow Row, T Record)> ReadWithRows<T>(string text, string source) where T : new()
    {
        var rows = ReadRows(text, source);
        var result = new List<(CsvRow, T)>();
        if (rows.Count == 0) return result;

        var header = rows[0].Cells.Select(h => h.Trim()).ToArray();
        var columns = new ColumnBinding?[header.Length];
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var c = 0; c < header.Length; c++)
        {
            if (header[c].Length == 0) continue;
            if (seen.TryGetValue(header[c], out var first))
                throw new CsvFormatException($"\"{source}\" header: column \"{header[c]}\" appears twice (columns {first + 1} and {c + 1})");
            seen[header[c]] = c;
            columns[c] = ColumnBinding.For(typeof(T), header[c]);
        }

        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            object boxed = new T();
            for (var c = 0; c < columns.Length && c < row.Cells.Length; c++)
            {
                var binding = columns[c];
                if (binding is null) continue;
                var cell = row.Cells[c];
                if (!CellConverter.TryConvert(cell, binding.Type, out var value))
                    throw new CsvFormatException(
                        $"\"{source}\" row {r} (line {row.Line}), column \"{header[c]}\": \"{cell}\" is not a valid {CellConverter.Describe(binding.Type)}");
                binding.Set(boxed, value);
            }
            result.Add((row, (T)boxed));
        }
        return result;
    }

    private sealed class ColumnBinding(Type type, Action<object, object?> set)
    {
        public Type Type { get; } = type;
        public void Set(object target, object? value) => set(target, value);

        public static ColumnBinding? For(Type record, string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            if (record.GetField(name, flags) is { IsInitOnly: false } field)
                return new ColumnBinding(field.FieldType, field.SetValue);
            if (record.GetProperty(name, flags) is { CanWrite: true } property)
                return new ColumnBinding(property.PropertyType, property.SetValue);
            return null;
        }
    }
}

/// <summary>Turns a table cell into a value of a field's type (invariant culture).</summary>
public static class CellConverter
{
    public static bool TryConvert(string cell, Type type, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (string.IsNullOrWhiteSpace(cell)) return true;
            type = underlying;
        }
        if (type == typeof(string)) { value = cell; return true; }
        var text = cell.Trim();
        var inv = CultureInfo.InvariantCulture;
        if (type.IsEnum)
        {
            // A member name, or a number.
            if (text.Length == 0 || !Enum.TryParse(type, text, ignoreCase: false, out var e)) return false;
            if (!Enum.IsDefined(type, e) && !char.IsAsciiDigit(text[0]) && text[0] != '-') return false;
            value = e;
            return true;
        }
        bool ok;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: ok = int.TryParse(text, NumberStyles.Integer, inv, out var i32); value = i32; return ok;
            case TypeCode.Int64: ok = long.TryParse(text, NumberStyles.Integer, inv, out var i64); value = i64; return ok;
            case TypeCode.Int16: ok = short.TryParse(text, NumberStyles.Integer, inv, out var i16); value = i16; return ok;
            case TypeCode.Byte: ok = byte.TryParse(text, NumberStyles.Integer, inv, out var u8); value = u8; return ok;
            case TypeCode.UInt32: ok = uint.TryParse(text, NumberStyles.Integer, inv, out var u32); value = u32; return ok;
            case TypeCode.UInt64: ok = ulong.TryParse(text, NumberStyles.Integer, inv, out var u64); value = u64; return ok;
            case TypeCode.Single: ok = float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f); value = f; return ok;
            case TypeCode.Double: ok = double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d); value = d; return ok;
            case TypeCode.Decimal: ok = decimal.TryParse(text, NumberStyles.Number, inv, out var m); value = m; return ok;
            case TypeCode.Boolean:
                if (bool.TryParse(text, out var b)) { value = b; return true; }
                if (text == "1" || text == "0") { value = text == "1"; return true; }
                return false;
        }
        // Any other type that parses itself from text (IParsable).
        var parse = type.GetMethod("TryParse", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(IFormatProvider), type.MakeByRefType()]);
        if (parse != null && parse.ReturnType == typeof(bool))
        {
            var args = new object?[] { text, inv, null };
            if (!(bool)parse.Invoke(null, args)!) return false;
            value = args[2];
            return true;
        }
        throw new NotSupportedException($"a table column cannot be read into a field of type {type.Name}");
    }

    public static string Describe(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        return underlying == typeof(int) ? "32-bit integer"
            : underlying == typeof(long) ? "64-bit integer"
            : underlying == typeof(float) || underlying == typeof(double) || underlying == typeof(decimal) ? "number"
            : underlying == typeof(bool) ? "boolean (true, false, 1 or 0)"
            : underlying.IsEnum ? underlying.Name + " (" + string.Join(", ", Enum.GetNames(underlying)) + ")"
            : underlying.Name;
    }
}
