/*
 * Checks how CoverageGrid turns boxes and row ranges into marked 16-pixel tiles, and how marked or
 * unmarked tiles are read back as pixel runs. Each test calls Reset with the picture size before
 * marking, since that sets the rows and columns and clears earlier marks. Marking results are
 * compared as rows of text built by Picture; runs are collected through NextRun and Pixels.
 */
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>The tiles a drawing may have touched: never one left out, cut by the clip, walked as runs.</summary>
public sealed class CoverageGridTests
{
    /// <summary>
    /// In the second case the box ends at 4 + 11 = 15, and the margin carries it over the tile
    /// border at 16. In the third, 18 - 3 = 15 falls into the first tile. The fractional clip ends
    /// at 32.5, so column 2 counts too.
    /// </summary>
    public static TheoryData<string, Rect, float, Rect?, string[]> Marks => new()
    {
        // A 64 x 48 picture: 4 x 3 tiles of 16 pixels; rows are listed top to bottom, 'x' for a marked tile.
        { "inside one tile, the edge margin stays within it", new Rect(4, 4, 8, 8), 0f, null, ["x...", "....", "...."] },
        { "the edge margin reaches the next tile", new Rect(4, 4, 11, 8), 0f, null, ["xx..", "....", "...."] },
        { "a thick outline reaches further", new Rect(18, 18, 8, 8), 3f, null, ["xx..", "xx..", "...."] },
        { "cut by the clip", new Rect(0, 0, 64, 48), 0f, new Rect(16, 16, 16, 16), ["....", ".x..", "...."] },
        { "a clip's fraction of a pixel counts whole", new Rect(0, 0, 64, 48), 0f, new Rect(16, 16, 16.5f, 16), ["....", ".xx.", "...."] },
        { "outside the clip marks nothing", new Rect(0, 0, 10, 10), 0f, new Rect(40, 30, 10, 10), ["....", "....", "...."] },
        { "past the picture's edges stays within it", new Rect(-30, 40, 200, 30), 0f, null, ["....", "....", "xxxx"] },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_box_marks_every_tile_it_can_reach_within_its_clip(string name, Rect box, float grow, Rect? clip, string[] expected)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        var grid = new CoverageGrid();
        grid.Reset(64, 48);
        grid.Mark(box, grow, clip);
        Assert.Equal(expected, Picture(grid));
    }

    [Fact]
    public void Text_rows_are_marked_across_the_whole_width_and_a_reset_clears_every_tile()
    {
        var grid = new CoverageGrid();
        grid.Reset(64, 48);
        grid.MarkRows(20f, 26f, null);
        Assert.Equal(["....", "xxxx", "...."], Picture(grid));
        grid.Reset(64, 48);
        Assert.Equal(["....", "....", "...."], Picture(grid));
    }

    [Fact]
    public void Runs_cover_each_row_once_marked_and_unmarked_and_keep_to_the_picture()
    {
        var grid = new CoverageGrid();
        grid.Reset(70, 20);
        grid.Mark(new Rect(20, 0, 10, 10), 0f, null);
        // This box spans x 60 to 65 and so touches columns 3 and 4, which must come back as one
        // run.
        grid.Mark(new Rect(60, 0, 5, 5), 0f, null);
        var runs = new List<(bool Marked, int X, int Y, int W, int H)>();
        foreach (var marked in new[] { true, false })
        {
            // The end is exclusive and serves as the start of the next search; a negative result
            // means the row has no further run.
            for (var first = grid.NextRun(0, 0, marked, out var end); first >= 0; first = grid.NextRun(0, end, marked, out end))
            {
                var (x, y, w, h) = grid.Pixels(0, first, end, 70, 20);
                runs.Add((marked, x, y, w, h));
            }
        }

        // Five tiles a row (the last one 6 pixels wide), rows of 16 pixels.
        Assert.Equal([(true, 16, 0, 16, 16), (true, 48, 0, 22, 16), (false, 0, 0, 16, 16), (false, 32, 0, 16, 16)], runs);
    }

    private static string[] Picture(CoverageGrid grid) =>
        [.. Enumerable.Range(0, grid.Rows).Select(row => string.Concat(Enumerable.Range(0, grid.Columns).Select(column => grid.IsMarked(column, row) ? 'x' : '.')))];
}
