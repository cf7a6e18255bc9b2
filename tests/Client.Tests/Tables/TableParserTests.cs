/*
 * Pins down the text format of the tables: a line of display names, a line of field names, then
 * rows of tab-separated cells. Most tests write a table with the fixture, parse it into CellRow
 * and compare fields and log lines; the last three call the parser's helpers directly. The rule
 * running through them is that a bad cell costs its own value and leaves the row, while a table
 * without data rows is refused whole.
 */
using System.Reflection;
using Engine.Timing;
using PemoClient;
using static Client.Tests.Tables.TableFixture;

namespace Client.Tests.Tables;

public class TableParserTests
{
    /// <summary>
    /// Expected values are the text that Show gives. Lists are lenient: empty items are dropped and
    /// unreadable ones become 0 without a log line, whereas a bad single value is logged and the
    /// field keeps what the constructor set. An empty cell gives an empty array for List but null
    /// for Groups. Enum cells take a name in exact case or a defined number, so 5 works and 99 does
    /// not.
    /// </summary>
    public static TheoryData<string, string, string, bool> CellCases => new()
    {
        // field, cell, expected value, logs a ParseError
        { "Id", "12", "12", false },
        { "Id", "-3", "-3", false },
        { "Id", "1.5", "-1", true },          // constructor value stays
        { "Id", "null", "0", false },
        { "Id", "NULL", "0", false },
        { "Id", "", "0", false },
        { "Flag", "FALSE", "false", false },
        { "Flag", "true", "true", false },
        { "Flag", "否", "false", false },
        { "Flag", "0", "false", false },
        { "Flag", "1", "true", false },
        { "Flag", "是", "true", false },
        { "Flag", "", "false", false },
        { "List", "1,,2", "[1,2]", false },
        { "List", "4,x,6", "[4,0,6]", false },
        { "List", "", "[]", false },
        { "List", "null", "[]", false },
        { "Groups", "5|10,6|20", "[[5,10],[6,20]]", false },
        { "Groups", "5|10,,6", "[[5,10],[6]]", false },
        { "Groups", "", "null", false },
        { "Floats", "0.5,,2", "[0.5,2]", false },
        { "F", "1.5", "1.5", false },
        { "F", "1,5", "0", true },
        { "D", "-0.25", "-0.25", false },
        { "B", "255", "255", false },
        { "B", "256", "0", true },
        { "Kind", "Watermelon", "Watermelon", false },
        { "Kind", "5", "Watermelon", false },
        { "Kind", "watermelon", "0", true },
        { "Kind", "99", "0", true },
        { "Kind", "", "0", false },
        { "Name", "plain", "plain", false },
        { "Name", "\"\"", "\"", false },
        { "Name", "\"x\"", "x", false },
        { "Name", "a\\nb", "a\nb", false },
        { "Name", "\"say \"\"hi\"\"\"", "say \"hi\"", false },
        { "Name", "", "", false },
        { "Name", "Null", "", false },
        { "L", "5", "7", true },              // a long field cannot hold text
    };

    [Theory]
    [MemberData(nameof(CellCases))]
    public void Cell_rules(string field, string cell, string expected, bool parseError)
    {
        Headless.Reset();
        // A leading column keeps an empty cell from making the row a blank line.
        string name = Table("显示\t显示\nSkip\t" + field + "\nrow\t" + cell + "\n");
        using var log = new LogCapture();

        var rows = TableParser.Parse<CellRow>(name);

        Assert.Single(rows);
        object value = typeof(CellRow).GetField(field).GetValue(rows[0]);
        Assert.Equal(expected, Show(value));
        // Row and column count from 1 with the header lines included, so the first data row is 3,
        // and the cell sits in column 2 behind Skip.
        string line = string.Format("{0} ParseError: Row=3 Column=2 Name={1} Want={2} Get={3}",
            name, field, typeof(CellRow).GetField(field).FieldType, cell);
        Assert.Equal(parseError, log.Has(line));
        // A bad cell logs two errors, the ParseError line and the exception; a readable one must
        // log none.
        Assert.Equal(parseError ? 2 : 0, log.Errors.Count());
    }

    /// <summary>
    /// Reading goes on after the failure: the next cell of the same row and the row below are still
    /// filled, and Id keeps the -1 set by the constructor.
    /// </summary>
    [Fact]
    public void Int_fraction_logs_exact_line_then_the_error_and_keeps_the_row()
    {
        Headless.Reset();
        string name = Table("编号\t名称\nId\tName\n1.5\tkept\n2\tnext\n");
        using var log = new LogCapture();

        var rows = TableParser.Parse<CellRow>(name);

        Assert.Equal(2, rows.Length);
        Assert.Equal(-1, rows[0].Id);
        Assert.Equal("kept", rows[0].Name);
        Assert.Equal(2, rows[1].Id);
        var errors = log.Errors.ToList();
        Assert.Equal(name + " ParseError: Row=3 Column=1 Name=Id Want=System.Int32 Get=1.5", errors[0]);
        Assert.Equal(2, errors.Count);
        Assert.Contains("FormatException", errors[1]);
    }

    /// <summary>
    /// The third case has four line breaks but two lines with text; blank lines are dropped before
    /// counting, so it is still too short.
    /// </summary>
    [Theory]
    [InlineData("only one line\n")]
    [InlineData("显示\nId\tName\n")]
    [InlineData("显示\r\n\r\nId\tName\r\n\r\n")]
    public void Two_lines_or_fewer_is_the_row_count_error(string text)
    {
        Headless.Reset();
        string name = Table(text);
        using var log = new LogCapture();

        Assert.Null(TableParser.Parse<CellRow>(name));
        Assert.True(log.Has("表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：" + name));
    }

    [Fact]
    public void Missing_table_logs_not_found_with_its_path()
    {
        Headless.Reset();
        using var log = new LogCapture();

        Assert.Null(TableParser.Parse<CellRow>("NoSuchTable"));
        Assert.True(log.Has("TxtTable/NoSuchTable not found."));
    }

    /// <summary>
    /// Mixes \r, \n and \r\n, with blank lines before, between and after the headers. Five lines
    /// with text remain, two headers and three rows, and the last needs no closing break.
    /// </summary>
    [Fact]
    public void Any_line_break_works_and_blank_lines_do_not_count()
    {
        Headless.Reset();
        string name = Table("\r\n显示\r\rId\tName\r\n\n1\ta\r2\tb\n\n\r\n3\tc");

        var rows = TableParser.Parse<CellRow>(name);

        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.Id));
        Assert.Equal(new[] { "a", "b", "c" }, rows.Select(r => r.Name));
    }

    [Fact]
    public void Empty_header_name_shifts_later_names_left()
    {
        Headless.Reset();
        // "Name" is the 2nd non-empty name, so it fills column 2 ("Bob"); column 3 is unmapped.
        string name = Table("显示\nId\t\tName\n7\tBob\tzzz\n");

        var row = TableParser.Parse<CellRow>(name).Single();

        Assert.Equal(7, row.Id);
        Assert.Equal("Bob", row.Name);
    }

    /// <summary>
    /// Neither foo nor bar is a CellRow field, so columns go to the fields in declared order: Id,
    /// Name, Flag. The third cell is used although the header has two names, so reordering
    /// CellRow's fields would break this.
    /// </summary>
    [Fact]
    public void Header_without_known_names_fills_fields_in_declaration_order()
    {
        Headless.Reset();
        string name = Table("显示\nfoo\tbar\n9\tNine\tTRUE\n");

        var row = TableParser.Parse<CellRow>(name).Single();

        Assert.Equal(9, row.Id);
        Assert.Equal("Nine", row.Name);
        Assert.True(row.Flag);
    }

    /// <summary>
    /// Columns 2 and 3 both map to Name and are written left to right, so "second" replaces
    /// "first". The fifth cell has no header and is ignored; the second row ends early, so its Flag
    /// is not written.
    /// </summary>
    [Fact]
    public void Same_field_named_twice_keeps_the_later_column_and_short_rows_keep_defaults()
    {
        Headless.Reset();
        string name = Table("显示\nId\tName\tName\tFlag\n1\tfirst\tsecond\tTRUE\textra\n2\tonly\n");

        var rows = TableParser.Parse<CellRow>(name);

        Assert.Equal("second", rows[0].Name);
        Assert.True(rows[0].Flag);
        Assert.Equal("only", rows[1].Name);
        Assert.False(rows[1].Flag);
    }

    /// <summary>
    /// Map keys are zero-based column positions, unlike the Column number in the log. Unknown gets
    /// no entry yet still takes up position 1, so Id is at 2.
    /// </summary>
    [Fact]
    public void Column_map_follows_header_names()
    {
        var map = TableParser.GetPropertyInfos<CellRow>("Flag\tUnknown\tId");

        Assert.Equal(new[] { 0, 2 }, map.Keys.OrderBy(k => k));
        Assert.Equal("Flag", map[0].Name);
        Assert.Equal("Id", map[2].Name);
    }

    /// <summary>
    /// The separator argument is a set of characters: with ";," either one splits. The overload
    /// with two separators cuts on the first for groups and on the second inside them, so "1|2,,3"
    /// gives two groups and the empty one is dropped.
    /// </summary>
    [Fact]
    public void Split_helpers_drop_empty_parts_and_zero_bad_items()
    {
        Assert.Equal(new[] { 1, 0, 3 }, TableParser.SplitStringToIntArray("1,,x,3", ","));
        Assert.Equal(new[] { 1, 2, 3 }, TableParser.SplitStringToIntArray("1;2,3", ";,"));
        Assert.Equal("[[1,2],[3]]", Show(TableParser.SplitStringToIntArray("1|2,,3", ",", "|")));
        Assert.Equal(new[] { 0.5f, 0f }, TableParser.SplitStringToFloatArray("0.5,,y", ","));
        Assert.Empty(TableParser.SplitStringToIntArray("", ","));
    }

    /// <summary>
    /// The helper throws on a cell it cannot read; through Parse, the same kind of failure ends up
    /// as log lines while the row is kept.
    /// </summary>
    [Fact]
    public void ParsePropertyValue_raises_a_bad_cell_to_the_caller()
    {
        var row = new CellRow();
        FieldInfo id = typeof(CellRow).GetField("Id");

        TableParser.ParsePropertyValue(row, id, "42");
        Assert.Equal(42, row.Id);
        Assert.ThrowsAny<Exception>(() => TableParser.ParsePropertyValue(row, id, "4.2"));
    }
}
