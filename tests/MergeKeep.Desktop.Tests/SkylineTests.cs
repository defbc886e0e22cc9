/*
 * Checks the rectangle packer of a page with a fixed width and rows that grow downwards. Find
 * returns a place for a size, Take marks that place as used, and Bottom tells how many rows are
 * taken. The tests call Clear before the first Find or Take.
 */
namespace MergeKeep.Desktop.Tests;

public sealed class SkylineTests
{
    [Fact]
    public void Placed_rectangles_never_overlap_stay_on_the_page_and_fill_it_well()
    {
        // A fixed seed repeats the same sizes on each run, so a failure can be reproduced.
        var random = new Random(11);
        var sky = new Skyline(1024);
        sky.Clear();
        var placed = new List<(int X, int Y, int W, int H)>();
        long area = 0;
        // Figures of many heights and widths, as an atlas meets them.
        for (var i = 0; i < 400; i++)
        {
            var w = random.Next(20, 220);
            var h = random.Next(20, 280);
            Assert.True(sky.Find(w, h, out var x, out var y));
            sky.Take(x, y, w, h);
            Assert.InRange(x, 0, 1024 - w);
            Assert.True(y >= 0);
            // The comparisons are strict, so rectangles may touch: one that ends at column 30 and
            // one that starts at 30 do not overlap.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
            area += (long)w * h;
        }
        Assert.Equal(placed.Max(p => p.Y + p.H), sky.Bottom);
        // Shelves managed about three fifths of the page with such a mix.
        Assert.True(area / (double)(1024L * sky.Bottom) > 0.8, $"only {area / (double)(1024L * sky.Bottom):P0} of the rows taken is used");
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(1025, 10)]
    public void A_rectangle_with_no_area_or_wider_than_the_page_has_no_place(int w, int h)
    {
        var sky = new Skyline(1024);
        sky.Clear();
        Assert.False(sky.Find(w, h, out _, out _));
    }

    [Fact]
    public void A_full_width_rectangle_goes_below_everything_and_a_cleared_page_starts_at_the_top()
    {
        var sky = new Skyline(100);
        sky.Clear();
        // Columns 0 to 29 are now 50 rows deep and the other 70 are empty, so a width of 70 fits
        // exactly at (30, 0).
        sky.Take(0, 0, 30, 50);
        Assert.True(sky.Find(70, 10, out var x, out var y));
        Assert.Equal((30, 0), (x, y));
        sky.Take(x, y, 70, 10);
        // The full width has to clear the deepest column: 50 on the left against 10 on the right
        // gives row 50.
        Assert.True(sky.Find(100, 5, out x, out y));
        Assert.Equal((0, 50), (x, y));
        sky.Clear();
        Assert.Equal(0, sky.Bottom);
        Assert.True(sky.Find(100, 5, out x, out y));
        Assert.Equal((0, 0), (x, y));
    }
}
