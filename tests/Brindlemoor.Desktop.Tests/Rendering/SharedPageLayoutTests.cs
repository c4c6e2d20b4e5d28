/*
 * Exercises how SharedPageLayout hands out room on a page that gains rows as it fills. The first
 * test mixes TryPlace with direct AddRect calls on the atlas, then checks each pair of blocks for
 * overlap, since growth must not free room already given out. The second follows exact row counts
 * up to the maximum, where placing and growing are refused.
 */
using Brindlemoor.Engine.Desktop.Rendering;

namespace Brindlemoor.Desktop.Tests.Rendering;

public class SharedPageLayoutTests
{
    private readonly record struct Block(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Edges are half-open: a block ending at x = 10 and one starting there touch without
        /// overlapping.
        /// </summary>
        public bool Overlaps(Block o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    [Fact]
    public void What_was_placed_keeps_its_room_as_the_page_grows_band_by_band()
    {
        var layout = new SharedPageLayout(width: 256, maxRows: 1024, initialRows: 64, band: 64);
        layout.ReserveLeft(6);
        var grown = new List<(int Old, int New)>();
        // Rows is read inside the handler, so it must already hold the new height when Grown is
        // raised.
        layout.Grown += (_, oldRows) => grown.Add((oldRows, layout.Rows));

        // Pictures through the layout and glyphs straight on its atlas, as the rasteriser adds them,
        // the glyphs after each growth landing on the outline handed on.
        var placed = new List<Block>();
        // A fixed seed repeats the same sizes on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (var i = 0; i < 120; i++)
        {
            var (w, h) = (random.Next(4, 70), random.Next(4, 90));
            if (i % 3 == 0)
            {
                int x = 0, y = 0;
                // The atlas does not grow by itself: a block that finds no room is skipped, while
                // TryPlace below must succeed.
                if (layout.Atlas.AddRect(w, h, ref x, ref y))
                {
                    placed.Add(new Block(x, y, w, h));
                }

                continue;
            }

            Assert.True(layout.TryPlace(w, h, out var px, out var py));
            placed.Add(new Block(px, py, w, h));
        }

        Assert.NotEmpty(grown);
        Assert.All(grown, g => Assert.True(g.New > g.Old && g.New % 64 == 0, $"{g.Old} → {g.New}"));
        for (var i = 0; i < placed.Count; i++)
        {
            var a = placed[i];
            // Blocks must stay right of the six reserved columns and within the rows reached at
            // the end.
            Assert.True(a.X >= 6 && a.X + a.W <= 256 && a.Y >= 0 && a.Y + a.H <= layout.Rows, $"{a} outside the free part of {layout.Rows} rows");
            for (var j = i + 1; j < placed.Count; j++)
            {
                Assert.False(a.Overlaps(placed[j]), $"{a} overlaps {placed[j]}");
            }
        }
    }

    [Fact]
    public void A_block_taller_than_a_band_grows_the_page_once_by_enough_and_a_full_page_refuses()
    {
        var layout = new SharedPageLayout(width: 128, maxRows: 512, initialRows: 64, band: 64);
        var growths = 0;
        layout.Grown += (_, _) => growths++;

        Assert.True(layout.TryPlace(100, 200, out _, out var y));
        // 320 is the first 64 rows plus 200 rounded up to four bands, 256, all in a single growth.
        Assert.Equal((0, 1, 320), (y, growths, layout.Rows));

        Assert.True(layout.TryPlace(128, 300, out _, out y));
        // A full-width block cannot sit beside the first, so it starts at row 200 and ends at 500;
        // the page stops at its 512 maximum.
        Assert.Equal((200, 512), (y, layout.Rows));
        // Only 12 full-width rows are left, too few for 20.
        Assert.False(layout.TryPlace(128, 20, out _, out _));
        Assert.False(layout.Grow(64));
        // One row taller than the page can ever be.
        Assert.False(layout.TryPlace(10, 513, out _, out _));
    }
}
