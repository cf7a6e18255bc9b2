/*
 * Checks how TableManager indexes and lists parsed rows, using small tables written by the shared
 * fixture. A table is written before its manager is created, so that the load finds it. Rows are
 * kept twice over in effect: in file order for listing, and by key for GetItem.
 */
using Engine.Timing;
using PemoClient;
using static Client.Tests.Tables.TableFixture;

namespace Client.Tests.Tables;

/// <summary>
/// The three managers differ in table name alone; separate classes give each its own Instance, so
/// one test's rows do not show up in another's.
/// </summary>
public class DupTableManager : TableManager<CellRow, DupTableManager>
{
    public override string TableName() => "ManagerDupKeys";
}

public class ShortTableManager : TableManager<CellRow, ShortTableManager>
{
    public override string TableName() => "ManagerTooShort";
}

public class MissingTableManager : TableManager<CellRow, MissingTableManager>
{
    public override string TableName() => "ManagerMissing";
}

public class TableManagerTests
{
    /// <summary>
    /// Id 1 appears twice with another row between, so file order and the later row winning can
    /// both be told from the result.
    /// </summary>
    static DupTableManager Dup()
    {
        Table("编号\t名称\nId\tName\n1\ta\n2\tb\n1\tc\n3\td\n", "ManagerDupKeys");
        return Manager<DupTableManager>();
    }

    [Fact]
    public void Duplicate_key_finds_the_last_row_while_listing_keeps_both()
    {
        Headless.Reset();
        var m = Dup();

        Assert.Equal("c", m.GetItem(1).Name);
        Assert.Equal("b", m.GetItem(2).Name);
        Assert.Null(m.GetItem(9));
        Assert.Null(m.GetItem(null));
        Assert.Null(m.GetItem(1L));              // keys compare as boxed values of the key's type
        Assert.Equal(new[] { "a", "b", "c", "d" }, m.GetAllItem().Select(r => r.Name));
        Assert.Same(m.GetAllItem(), m.TableData);
        Assert.Same(m, DupTableManager.Instance);
        // The filter runs over the listed rows, so it finds the first duplicate too, which
        // GetItem(1) cannot reach.
        Assert.Equal(new[] { "a", "c" }, m.GetAllItem(r => r.Id == 1).Select(r => r.Name));
    }

    /// <summary>
    /// Positions, not keys: start is included, end is not, and an end past the last row is cut to
    /// the row count, so 0 to 99 gives all four. A negative start is not cut to 0 but gives an
    /// empty result, as do a reversed range and a start past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 99, "a,b,c,d")]
    [InlineData(1, 3, "b,c")]
    [InlineData(4, 4, "")]
    [InlineData(5, 9, "")]
    [InlineData(3, 1, "")]
    [InlineData(-1, 2, "")]
    public void GetSomeItem_ranges(int start, int end, string expected)
    {
        Headless.Reset();
        var some = Dup().GetSomeItem(start, end);

        Assert.NotNull(some);
        Assert.Equal(expected, string.Join(",", some.Select(r => r.Name)));
    }

    [Fact]
    public void Too_short_and_missing_tables_leave_no_rows_and_nothing_throws()
    {
        Headless.Reset();
        Table("显示\nId\tName\n", "ManagerTooShort");
        using var log = new LogCapture();

        var shortOne = Manager<ShortTableManager>();
        var missing = Manager<MissingTableManager>();

        Assert.True(log.Has("表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：ManagerTooShort"));
        Assert.True(log.Has("TxtTable/ManagerMissing not found."));
        // Read through the untyped interface and cast: a failed load must leave an empty CellRow
        // array, not null, although the parser itself returns null for these tables.
        foreach (ITableManager m in new ITableManager[] { shortOne, missing })
            Assert.Empty((CellRow[])m.TableData);
        Assert.Null(shortOne.GetItem(1));
        Assert.Empty(shortOne.GetAllItem());
        Assert.Empty(missing.GetAllItem(r => true));
        Assert.Empty(missing.GetSomeItem(0, 3));
    }
}
