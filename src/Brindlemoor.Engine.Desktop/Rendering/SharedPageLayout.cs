using System.Reflection;
using FontStashSharp;

namespace Brindlemoor.Engine.Desktop.Rendering;

/// <summary>
/// Where things go on the page pictures share with the glyphs: one skyline for both, so neither has
/// rows set aside that it may never use, over only as many rows as they have taken so far. When a
/// block does not fit, the page grows by whole bands up to <see cref="MaxRows"/>; the skyline is then
/// handed on as a fresh <see cref="FontAtlas"/> with the same outline (the glyph rasteriser only takes
/// a new atlas object as room made), and <see cref="Grown"/> tells the texture and the fonts.
/// </summary>
public sealed class SharedPageLayout
{
    public SharedPageLayout(int width, int maxRows, int initialRows, int band)
    {
        if (width <= 0 || band <= 0 || initialRows <= 0 || initialRows > maxRows)
        {
            throw new ArgumentOutOfRangeException(nameof(initialRows), $"a page of {width} × {initialRows}..{maxRows} rows in bands of {band}");
        }

        Width = width;
        MaxRows = maxRows;
        Band = band;
        Atlas = new FontAtlas(width, initialRows, 256, null);
    }

    public int Width { get; }

    public int MaxRows { get; }

    /// <summary>Rows are added this many at a time.</summary>
    public int Band { get; }

    /// <summary>Rows the page has now.</summary>
    public int Rows => Atlas.Height;

    /// <summary>The skyline over <see cref="Rows"/>; replaced by a taller one on each growth.</summary>
    public FontAtlas Atlas { get; private set; }

    /// <summary>After a growth: the atlas given up and the rows it had. The texture listens first.</summary>
    public event Action<FontAtlas, int>? Grown;

    /// <summary>Columns at the left edge taken to the page's full height (they stay taken as it grows).</summary>
    public int ReservedLeft { get; private set; }

    /// <summary>Takes the <paramref name="width"/> leftmost columns, before anything is placed.</summary>
    public void ReserveLeft(int width)
    {
        if (ReservedLeft > 0 || width <= 0 || width >= Width)
        {
            throw new InvalidOperationException($"{width} columns can't be set aside");
        }

        Atlas.AddSkylineLevel(0, 0, 0, width, MaxRows);
        ReservedLeft = width;
    }

    /// <summary>Finds room for a block, growing the page when it is full; false once it can grow no more.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > MaxRows)
        {
            return false;
        }

        while (true)
        {
            int px = 0, py = 0;
            if (Atlas.AddRect(width, height, ref px, ref py))
            {
                (x, y) = (px, py);
                return true;
            }

            if (!Grow(height))
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Adds at least <paramref name="rows"/> rows (whole bands, at most up to <see cref="MaxRows"/>);
    /// false when the page has all its rows.
    /// </summary>
    public bool Grow(int rows)
    {
        var old = Atlas;
        if (old.Height >= MaxRows)
        {
            return false;
        }

        var wanted = old.Height + Math.Max(rows, Band);
        var next = Math.Min(MaxRows, (wanted + Band - 1) / Band * Band);
        var atlas = new FontAtlas(Width, next, Math.Max(256, old.NodesNumber * 2), null);
        if (!CopyOutline(old, atlas))
        {
            // All of the old rows count as taken: only the holes under the outline are lost.
            atlas.AddSkylineLevel(0, 0, 0, Width, old.Height);
            if (ReservedLeft > 0)
            {
                atlas.AddSkylineLevel(0, 0, 0, ReservedLeft, MaxRows);
            }
        }

        Atlas = atlas;
        Grown?.Invoke(old, old.Height);
        return true;
    }

    private static readonly PropertyInfo? NodesProperty = typeof(FontAtlas).GetProperty("Nodes", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    /// <summary>
    /// Gives <paramref name="to"/> the outline of <paramref name="from"/> node for node; false when the
    /// nodes can't be read (the rasteriser keeps them to itself).
    /// </summary>
    private static bool CopyOutline(FontAtlas from, FontAtlas to)
    {
        if (NodesProperty?.GetValue(from) is Array nodes && nodes.Length >= from.NodesNumber && from.NodesNumber > 0
            && nodes.GetType().GetElementType() is { } type
            && type.GetField("X") is { } fx && type.GetField("Y") is { } fy && type.GetField("Width") is { } fw)
        {
            // The constructor's one flat node becomes the first, the rest follow it.
            to.RemoveNode(0);
            for (var i = 0; i < from.NodesNumber; i++)
            {
                var node = nodes.GetValue(i);
                to.InsertNode(i, (int)fx.GetValue(node)!, (int)fy.GetValue(node)!, (int)fw.GetValue(node)!);
            }

            return true;
        }

        return false;
    }
}
