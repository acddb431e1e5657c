/*
 * Checks DataTable.Read, which turns CSV text into typed rows by matching header names to fields.
 * Each test passes the text itself along with a file name that appears in the messages. A row that
 * cannot be read or fails its own checks is logged and left out while the good rows are still
 * returned, so a caller gets a list in either case. Tests that expect messages call ExpectErrors
 * before reading.
 */
namespace Game.Tests.Data;

public class DataTableTests : DataTestBase
{
    [Fact]
    public void Rows_read_by_column_name_with_lists_enums_quotes_and_comments()
    {
        // The raw string drops the common indent, so the comment mark is the first character of
        // its line. The sample also has a blank line between rows, a semicolon list and a quoted
        // cell whose comma must not split it.
        const string text = """
            # attack rows
            id,animName,hitTimes,hitCriticalType,hitFatal,mark,hitAngle
            3,attackX,0.3;0.55,HORIZONTAL,true,"a cut, low",-1

            4,attackO,,1,0,,
            """;
        List<AnimAttackData> rows = DataTable.Read<AnimAttackData>("Data/Test.csv", text);

        Assert.Equal(2, rows.Count);
        Assert.Equal(3, rows[0].id);
        Assert.Equal("attackX", rows[0].animName);
        Assert.Equal([0.3f, 0.55f], rows[0].hitTimes);
        Assert.Equal(CriticalHitType.HORIZONTAL, rows[0].hitCriticalType);
        Assert.True(rows[0].hitFatal);
        Assert.Equal("a cut, low", rows[0].mark);
        Assert.Equal(-1f, rows[0].hitAngle);
        // An empty cell gives an empty list and not null, so code that walks the hit times needs
        // no check.
        Assert.Empty(rows[1].hitTimes);
        // An enum cell may hold a name, as in the first row, or a number: here 1 reads as
        // VERTICAL.
        Assert.Equal(CriticalHitType.VERTICAL, rows[1].hitCriticalType);
        Assert.False(rows[1].hitFatal);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("id,animName\nx,attackX\n6,attackO", "row 1 (line 2): column 'id': 'x' is not a whole number")]
    [InlineData("id,hitCriticalType,animName\n5,SIDEWAYS,a\n6,NONE,b", "row 1 (line 2): column 'hitCriticalType': 'SIDEWAYS' is not a value of CriticalHitType")]
    [InlineData("id,animName\n5,a,extra\n6,b", "row 1 (line 2): 3 cells for 2 columns")]
    [InlineData("id,animName\n5,\"open\n6,b", "line 2: a quoted cell is not closed")]
    [InlineData("id,animName,moveStartTime,moveEndTime\n5,a,0.5,0.2\n6,b,0,0", "row 1 (line 2): the slide runs from 0.5 to 0.2")]
    [InlineData("id,animName\n5,\n6,b", "row 1 (line 2): the attack names no clip")]
    public void A_bad_row_is_logged_with_file_and_row_and_left_out(string text, string expected)
    {
        ExpectErrors();
        List<AnimAttackData> rows = DataTable.Read<AnimAttackData>("Data/Bad.csv", text);

        // Each text ends with a good row of id 6, so finding exactly that row shows that reading
        // went on past the bad one.
        Assert.Equal(6, Assert.Single(rows).id);
        string error = Assert.Single(Errors);
        Assert.Contains("Data file 'Data/Bad.csv'", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void An_unknown_column_is_reported_and_ignored()
    {
        ExpectErrors();
        // The unknown column stands between two known ones, so a correct clip name shows that the
        // later cells still line up with their headers.
        List<AnimAttackData> rows = DataTable.Read<AnimAttackData>("Data/Cols.csv", "id,colour,animName\n7,red,a");

        Assert.Equal("a", Assert.Single(rows).animName);
        Assert.Contains("column 'colour' is not a field of AnimAttackData", Assert.Single(Errors));
    }

    /// <summary>
    /// Null, an empty text and one of nothing but white space are treated alike: an empty list
    /// comes back and one error names the file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n ")]
    public void A_missing_or_empty_file_is_an_error_naming_it(string? text)
    {
        ExpectErrors();
        Assert.Empty(DataTable.Read<AnimAttackData>("Data/None.csv", text));
        Assert.Contains("Data file 'Data/None.csv' is missing or empty", Assert.Single(Errors));
    }

    [Fact]
    public void Combo_orders_read_buttons_and_refuse_a_wrong_length()
    {
        ExpectErrors();
        // The second row also leaves its cost empty, yet the single error is about the number of
        // buttons, so an empty number cell is not a fault in itself.
        const string text = "comboType,learnCost,orders,brief\nRAISE_WAVE,1500,X;X;O;X;X,first\nHALF_MOON,,X;O,short";
        List<PlayerComboOrderData> rows = DataTable.Read<PlayerComboOrderData>("Data/Combo.csv", text);

        PlayerComboOrderData row = Assert.Single(rows);
        Assert.Equal([OrderAttackType.X, OrderAttackType.X, OrderAttackType.O, OrderAttackType.X, OrderAttackType.X], row.orders);
        Assert.Equal(1500, row.learnCost);
        Assert.Contains("row 2 (line 3): the combo has 2 buttons, not 5", Assert.Single(Errors));
    }
}
