namespace MyApp.Platform.Graphics;

/// <summary>
/// Boxes of framebuffer pixels (x0, y0 inclusive, x1, y1 exclusive) that a full-screen pass only needs to cover:
/// widened by what the pass reads around a pixel and joined where one box costs no more pixels than two.
/// </summary>
internal static class ScreenAreas
{
    /// <summary>
    /// Fills <paramref name="into"/> with the boxes widened by <paramref name="reach"/> pixels on each side, kept within
    /// the framebuffer and joined while some two of them cover no fewer pixels than the box around both; empty boxes are
    /// left out. Every pixel within reach of a box is in one of the results.
    /// </summary>
    public static void Widen(IReadOnlyList<(int X0, int Y0, int X1, int Y1)> boxes, int reach, int width, int height, List<(int X0, int Y0, int X1, int Y1)> into)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        // By index: a foreach over the interface would allocate an enumerator every frame.
        for (var b = 0; b < boxes.Count; b++)
        {
            var (x0, y0, x1, y1) = boxes[b];
            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            var widened = (Math.Max(0, x0 - reach), Math.Max(0, y0 - reach), Math.Min(width, x1 + reach), Math.Min(height, y1 + reach));
            if (widened.Item1 < widened.Item3 && widened.Item2 < widened.Item4)
            {
                into.Add(widened);
            }
        }

        // A handful of boxes a frame (one per drawn part): pairs are compared until none is worth joining.
        for (var joined = true; joined;)
        {
            joined = false;
            for (var i = 0; i < into.Count && !joined; i++)
            {
                for (var j = i + 1; j < into.Count; j++)
                {
                    var both = Union(into[i], into[j]);
                    if (Area(both) <= Area(into[i]) + Area(into[j]))
                    {
                        into[i] = both;
                        into.RemoveAt(j);
                        joined = true;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The pixels a box holds.</summary>
    public static long Area((int X0, int Y0, int X1, int Y1) box) =>
        box.X1 > box.X0 && box.Y1 > box.Y0 ? (long)(box.X1 - box.X0) * (box.Y1 - box.Y0) : 0;

    private static (int X0, int Y0, int X1, int Y1) Union((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
}
