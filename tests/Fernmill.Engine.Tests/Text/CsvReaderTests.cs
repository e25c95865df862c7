/*
 * Tests the CSV reader at two levels: ReadRows splits text into cells and records where each row
 * came from, while Read maps header names to the fields of a struct and converts the cells. Row is
 * the record type the typed tests share. The error tests compare whole messages, so changing the
 * wording, the row count or the line count in a message breaks them.
 */
using Fernmill.Engine.Tables;

namespace Fernmill.Engine.Tests.Tables;

public sealed class CsvReaderTests
{
    // Expected rows are written as cells joined by "|" and rows joined by " / ".
    [Theory]
    [InlineData("a,b\n1,2", "a|b / 1|2")]
    [InlineData("a,b\r\n1,2\r\n", "a|b / 1|2")]
    [InlineData("a,b\r1,2\r", "a|b / 1|2")]
    [InlineData("a,b\n\n1,2\n\r\n\n3,4", "a|b / 1|2 / 3|4")]
    [InlineData("a,b\n   \n1,2", "a|b / 1|2")]
    [InlineData("\uFEFFa,b\n1,2", "a|b / 1|2")]
    [InlineData("a,b\n1,", "a|b / 1|")]
    [InlineData("a,b\n,", "a|b / |")]
    [InlineData("a,b\n\"\"", "a|b / ")]
    [InlineData("a\n\"x,y\"", "a / x,y")]
    [InlineData("a\n\"say \"\"hi\"\"\"", "a / say \"hi\"")]
    [InlineData("a\n\"say \\\"hi\\\"\"", "a / say \"hi\"")]
    [InlineData("a\n\"one\\ntwo\"", "a / one\ntwo")]
    [InlineData("a,b\n\"one\ntwo\",3", "a|b / one\ntwo|3")]
    [InlineData("a,b\n\"one\r\ntwo\",3", "a|b / one\r\ntwo|3")]
    [InlineData("a\n\"c:\\dir\"", "a / c:\\dir")]
    [InlineData("a\nsay \"hi\"", "a / say \"hi\"")]
    [InlineData("a\nx\\ny", "a / x\\ny")]
    [InlineData("a\n\"ab\"cd", "a / abcd")]
    [InlineData("a\n x ", "a /  x ")]
    [InlineData("", "")]
    public void Rows_and_cells(string text, string expected)
    {
        // Blank and whitespace-only lines are dropped, but a line holding just a quoted empty cell
        // is kept as a row with one empty cell, hence the trailing separator in "a|b / ".
        // Backslash escapes apply only inside quotes: quoted \n becomes a line break, unquoted
        // x\ny stays as typed, and an unknown escape such as \d keeps its backslash.
        var rows = CsvReader.ReadRows(text);
        Assert.Equal(expected, string.Join(" / ", rows.Select(r => string.Join("|", r.Cells))));
    }

    [Fact]
    public void Rows_know_the_line_they_start_on()
    {
        var rows = CsvReader.ReadRows("h\r\n\r\n\"a\nb\"\n\nlast");
        // Line counts physical lines from 1, including blank ones and breaks inside quotes: h is
        // on 1, the quoted cell spans 3 and 4, and last is on 6. Index counts only the rows kept,
        // with the header as 0.
        Assert.Equal([1, 3, 6], rows.Select(r => r.Line));
        Assert.Equal([0, 1, 2], rows.Select(r => r.Index));
    }

    [Fact]
    public void An_unclosed_quote_names_the_table_and_the_line()
    {
        var e = Assert.Throws<CsvFormatException>(() => CsvReader.ReadRows("a\n1\n\"open,\n2", "Prices"));
        Assert.Equal("\"Prices\" line 3: a quoted cell is not closed", e.Message);
    }

    public enum Speaker { Smoker = 0, Self = 1 }

    public struct Row
    {
        public int level;
        public int price;
        public long reward;
        public float rate;
        public bool flag;
        public Speaker speaker;
        public string? text;
        public int Unused { get; set; }
    }

    [Theory]
    [InlineData("level,price\n1,10\n2,25")]
    [InlineData("price,level\n10,1\n25,2")]
    [InlineData(" level , price \n1, 10 \n\n2,25\n")]
    [InlineData("other,level,price,more\nx,1,10,y\nz,2,25,w,extra")]
    public void Columns_are_matched_by_name_in_any_order(string text)
    {
        // Header names are trimmed before matching and spaces around a number are tolerated.
        // Columns without a field (other, more) are skipped, and so is the surplus cell "extra"
        // that has no header.
        var rows = CsvReader.Read<Row>(text, "WeedLevelPrice");
        Assert.Equal([(1, 10), (2, 25)], rows.Select(r => (r.level, r.price)));
    }

    [Fact]
    public void Cells_convert_to_the_field_types_and_missing_ones_keep_the_default()
    {
        var rows = CsvReader.Read<Row>(
            "level,reward,rate,flag,speaker,text\n" +
            "3,9000000000,0.25,true,Self,\"Hi, \"\"you\"\"\\nthere\"\n" +
            "4,-1,1e-2,0,0\n",
            "t");
        Assert.Equal(2, rows.Count);
        Assert.Equal((3, 9_000_000_000L, 0.25f, true, Speaker.Self, "Hi, \"you\"\nthere"),
            (rows[0].level, rows[0].reward, rows[0].rate, rows[0].flag, rows[0].speaker, rows[0].text));
        // This row has five cells for six columns, so text stays null, and price stays 0 because
        // the header has no such column. The cell "0" reads as false for a bool and as the member
        // with value 0 for an enum.
        Assert.Equal((4, -1L, 0.01f, false, Speaker.Smoker, (string?)null, 0),
            (rows[1].level, rows[1].reward, rows[1].rate, rows[1].flag, rows[1].speaker, rows[1].text, rows[1].price));
    }

    [Theory]
    [InlineData("level,price\n1,10\n2,abc", "\"Prices\" row 2 (line 3), column \"price\": \"abc\" is not a valid 32-bit integer")]
    [InlineData("level,price\n1,10\n\n2,", "\"Prices\" row 2 (line 4), column \"price\": \"\" is not a valid 32-bit integer")]
    [InlineData("level,price\n1.5,10", "\"Prices\" row 1 (line 2), column \"level\": \"1.5\" is not a valid 32-bit integer")]
    [InlineData("level,price\n99999999999,10", "\"Prices\" row 1 (line 2), column \"level\": \"99999999999\" is not a valid 32-bit integer")]
    [InlineData("level,flag\n1,yes", "\"Prices\" row 1 (line 2), column \"flag\": \"yes\" is not a valid boolean (true, false, 1 or 0)")]
    [InlineData("level,speaker\n1,Nobody", "\"Prices\" row 1 (line 2), column \"speaker\": \"Nobody\" is not a valid Speaker (Smoker, Self)")]
    [InlineData("level,rate\n1,NaN", "\"Prices\" row 1 (line 2), column \"rate\": \"NaN\" is not a valid number")]
    [InlineData("level,price,level\n1,2,3", "\"Prices\" header: column \"level\" appears twice (columns 1 and 3)")]
    public void A_cell_that_does_not_convert_names_the_table_row_line_and_column(string text, string message)
    {
        var e = Assert.Throws<CsvFormatException>(() => CsvReader.Read<Row>(text, "Prices"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_header_alone_or_nothing_gives_no_records()
    {
        Assert.Empty(CsvReader.Read<Row>("level,price\n", "t"));
        Assert.Empty(CsvReader.Read<Row>("", "t"));
    }
}
