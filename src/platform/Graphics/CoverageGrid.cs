namespace MyApp.Platform.Graphics;

/// <summary>
/// Which tiles of a picture some drawing may have touched: each piece marks its box (widened to cover smoothed edges
/// and rounding), cut to a clip, so the picture can be drawn over the window tile run by tile run, the untouched tiles
/// skipped or drawn another way. A tile is marked whenever a piece could have reached it, never left out.
/// </summary>
internal sealed class CoverageGrid
{
    /// <summary>The side of a tile in pixels.</summary>
    public const int Tile = 16;

    // Beyond its box, a call can touch the pixels its edge smoothing and pixel snapping reach.
    private const float Margin = 2f;

    private bool[] tiles = [];

    public int Columns { get; private set; }

    public int Rows { get; private set; }

    /// <summary>Starts over for a picture of this size with no tile marked.</summary>
    public void Reset(int width, int height)
    {
        Columns = Math.Max(1, (width + Tile - 1) / Tile);
        Rows = Math.Max(1, (height + Tile - 1) / Tile);
        if (tiles.Length != Columns * Rows)
        {
            tiles = new bool[Columns * Rows];
        }
        else
        {
            Array.Clear(tiles);
        }
    }

    /// <summary>Marks the tiles a box (pixels from the top left) widened by <paramref name="grow"/> on each side can reach within a clip.</summary>
    public void Mark(Rect box, float grow, Rect? clip)
    {
        var x0 = box.X - grow - Margin;
        var y0 = box.Y - grow - Margin;
        var x1 = box.XMax + grow + Margin;
        var y1 = box.YMax + grow + Margin;
        if (clip is { } c)
        {
            // The clip's scissor covers its whole pixels.
            x0 = MathF.Max(x0, MathF.Floor(c.X));
            y0 = MathF.Max(y0, MathF.Floor(c.Y));
            x1 = MathF.Min(x1, MathF.Ceiling(c.XMax));
            y1 = MathF.Min(y1, MathF.Ceiling(c.YMax));
        }

        if (!(x1 > x0 && y1 > y0))
        {
            return;
        }

        var c0 = Math.Clamp((int)MathF.Floor(x0 / Tile), 0, Columns);
        var c1 = Math.Clamp((int)MathF.Ceiling(x1 / Tile), 0, Columns);
        var r0 = Math.Clamp((int)MathF.Floor(y0 / Tile), 0, Rows);
        var r1 = Math.Clamp((int)MathF.Ceiling(y1 / Tile), 0, Rows);
        for (var row = r0; row < r1; row++)
        {
            Array.Fill(tiles, true, (row * Columns) + c0, c1 - c0);
        }
    }

    /// <summary>Marks every tile in the rows a band of pixels (from the top) reaches within a clip: for text, whose glyphs may run past its box sideways.</summary>
    public void MarkRows(float top, float bottom, Rect? clip) =>
        Mark(new Rect(-Margin - Tile, top, (Columns * Tile) + (2 * (Margin + Tile)), bottom - top), 0f, clip);

    public bool IsMarked(int column, int row) => tiles[(row * Columns) + column];

    /// <summary>
    /// Finds the next run of neighbouring tiles in a row, from a column on, that are all marked (or all unmarked): its
    /// first column, or -1 when there is none; <paramref name="end"/> is the column after it.
    /// </summary>
    public int NextRun(int row, int from, bool marked, out int end)
    {
        var start = from;
        while (start < Columns && IsMarked(start, row) != marked)
        {
            start++;
        }

        end = start;
        while (end < Columns && IsMarked(end, row) == marked)
        {
            end++;
        }

        return start < Columns ? start : -1;
    }

    /// <summary>The pixels (x, y, width, height) of the tiles from a column to before another in a row, within a picture's size.</summary>
    public (int X, int Y, int Width, int Height) Pixels(int row, int fromColumn, int toColumn, int width, int height)
    {
        var x = fromColumn * Tile;
        var y = row * Tile;
        return (x, y, Math.Min(width, toColumn * Tile) - x, Math.Min(height, y + Tile) - y);
    }
}
