/*
 * Checks ScreenAreas.Widen, which grows boxes by a reach, clips them to the framebuffer and joins
 * them where the joined box holds no more pixels. One test compares its output with hand-worked
 * boxes, the other checks coverage and total area on random ones. Boxes are (X0, Y0, X1, Y1) with
 * the far edges exclusive, and the result arrives in a list that the caller passes in.
 */
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>The boxes a smoothing pass covers: every pixel within its reach of a moving part, no more boxes than pay.</summary>
public sealed class ScreenAreasTests
{
    /// <summary>
    /// Reach is 4 in a 100 by 100 framebuffer. The overlapping corners widen to 38 by 38 each, 2888
    /// pixels together, while the box around both is 58 by 58, 3364, so they stay two. In the
    /// three-box case the first pair would cost 2304 against 1728, but first and third cost 2304
    /// against 2498; once joined they enclose the second.
    /// </summary>
    public static TheoryData<string, (int, int, int, int)[], (int, int, int, int)[]> Cases => new()
    {
        { "apart stay apart", [(10, 10, 30, 30), (60, 60, 80, 80)], [(6, 6, 34, 34), (56, 56, 84, 84)] },
        { "side by side overlapping join", [(10, 10, 40, 40), (20, 10, 50, 40)], [(6, 6, 54, 44)] },
        { "corners overlapping stay two (the box around both holds more)", [(10, 10, 40, 40), (30, 30, 60, 60)], [(6, 6, 44, 44), (26, 26, 64, 64)] },
        { "one inside another joins", [(10, 10, 60, 60), (20, 20, 30, 30)], [(6, 6, 64, 64)] },
        { "the same box twice is one", [(10, 10, 30, 30), (10, 10, 30, 30)], [(6, 6, 34, 34)] },
        { "kept within the framebuffer", [(0, 2, 98, 99)], [(0, 0, 100, 100)] },
        { "empty boxes left out", [(10, 10, 10, 30), (40, 40, 30, 50)], [] },
        { "a join that makes a third worth joining", [(10, 10, 20, 50), (10, 40, 50, 50), (15, 15, 50, 45)], [(6, 6, 54, 54)] },
        { "a tall and a wide box that only touch stay two", [(40, 10, 50, 90), (10, 85, 90, 95)], [(36, 6, 54, 94), (6, 81, 94, 99)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_are_widened_and_joined_where_one_costs_no_more(string name, (int, int, int, int)[] boxes, (int, int, int, int)[] expected)
    {
        _ = name;
        var into = new List<(int X0, int Y0, int X1, int Y1)>();
        ScreenAreas.Widen([.. boxes.Select(b => (b.Item1, b.Item2, b.Item3, b.Item4))], 4, 100, 100, into);
        // Both sides are sorted, so the order in which Widen leaves its boxes is not part of the
        // check.
        Assert.Equal(expected.Select(b => (b.Item1, b.Item2, b.Item3, b.Item4)).Order(), into.Order());
    }

    [Fact]
    public void Every_pixel_within_reach_of_a_box_is_covered_by_no_more_pixels_than_the_widened_boxes_hold()
    {
        var random = new Random(17);
        var into = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var round = 0; round < 200; round++)
        {
            var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
            for (var i = random.Next(1, 12); i > 0; i--)
            {
                int x = random.Next(0, 64), y = random.Next(0, 64);
                // Sizes start at 0 and a box can end at 92, so empty boxes and boxes past the
                // 80-pixel edge turn up too.
                boxes.Add((x, y, x + random.Next(0, 30), y + random.Next(0, 30)));
            }

            const int Reach = 3;
            ScreenAreas.Widen(boxes, Reach, 80, 80, into);
            var widened = 0L;
            for (var py = 0; py < 80; py++)
            {
                for (var px = 0; px < 80; px++)
                {
                    var near = boxes.Any(b => b.X1 > b.X0 && b.Y1 > b.Y0 && px >= b.X0 - Reach && px < b.X1 + Reach && py >= b.Y0 - Reach && py < b.Y1 + Reach);
                    var covered = into.Any(b => px >= b.X0 && px < b.X1 && py >= b.Y0 && py < b.Y1);
                    Assert.True(!near || covered, $"round {round}: pixel {px},{py} is within reach but not covered");
                }
            }

            foreach (var b in boxes)
            {
                // An empty box still adds to this limit: zero width at x = 10 widens to 7..13, six
                // pixels.
                widened += ScreenAreas.Area((Math.Max(0, b.X0 - Reach), Math.Max(0, b.Y0 - Reach), Math.Min(80, b.X1 + Reach), Math.Min(80, b.Y1 + Reach)));
            }

            Assert.True(into.Sum(ScreenAreas.Area) <= widened, $"round {round}: the joined boxes cover more than the boxes themselves");
        }
    }
}
