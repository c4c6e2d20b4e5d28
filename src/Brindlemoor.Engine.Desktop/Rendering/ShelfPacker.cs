namespace Brindlemoor.Engine.Desktop.Rendering;

/// <summary>
/// Packs rectangles into one page row by row ("shelves"). Pictures loaded at run time are small and
/// few, so a simple packer that never moves anything is enough.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = [];
    private int _nextY;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> block; false when full.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            return false;
        }

        // The shortest shelf that takes the block wastes the least height.
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height >= height && shelf.Used + width <= Width && (best < 0 || shelf.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            if (_nextY + height > Height)
            {
                return false;
            }

            _shelves.Add(new Shelf(_nextY, height));
            _nextY += height;
            best = _shelves.Count - 1;
        }

        var s = _shelves[best];
        x = s.Used;
        y = s.Y;
        s.Used += width;
        return true;
    }

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;

        public int Height { get; } = height;

        public int Used { get; set; }
    }
}
