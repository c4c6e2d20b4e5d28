/*
 * Checks ShelfPacker through TryPack alone: one test packs mixed blocks into a page and compares
 * their rectangles pairwise, the other fills a small page down to its last free row.
 */
using Brindlemoor.Engine.Desktop.Rendering;

namespace Brindlemoor.Desktop.Tests.Rendering;

public class ShelfPackerTests
{
    [Fact]
    public void Packed_blocks_never_overlap_and_stay_in_the_page()
    {
        var packer = new ShelfPacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        var sizes = new[] { (40, 30), (100, 60), (20, 20), (90, 30), (256, 10), (33, 77), (12, 5), (70, 70) };
        foreach (var (w, h) in sizes)
        {
            Assert.True(packer.TryPack(w, h, out var x, out var y));
            placed.Add((x, y, w, h));
        }

        foreach (var a in placed)
        {
            Assert.InRange(a.X + a.W, 0, 256);
            Assert.InRange(a.Y + a.H, 0, 256);
            // The filter compares whole tuples, so the sizes above must stay distinct: two equal
            // blocks placed on the same spot would be skipped here, not reported.
            foreach (var b in placed.Where(b => b != a))
            {
                var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void Refuses_what_does_not_fit()
    {
        var packer = new ShelfPacker(64, 64);
        Assert.False(packer.TryPack(65, 1, out _, out _));
        Assert.False(packer.TryPack(0, 5, out _, out _));
        Assert.True(packer.TryPack(64, 40, out _, out _));
        Assert.False(packer.TryPack(10, 30, out _, out _));
        // The 64 by 40 block leaves 24 rows: height 30 would end at 70, while 24 ends exactly at
        // 64.
        Assert.True(packer.TryPack(10, 24, out _, out var y));
        Assert.Equal(40, y);
    }
}
