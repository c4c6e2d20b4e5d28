using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine.Desktop.Fonts;

namespace Brindlemoor.Desktop.Tests.Fonts;

public sealed class FontLibraryTests
{
    [FontsFact]
    public void Bold_glyphs_share_the_regular_page_and_move_on_with_it_when_it_fills()
    {
        using var fonts = new FontLibrary(new FontSelection(
            new FontFace(Machine.DejaVuSans, "test"), new FontFace(Machine.DejaVuSans, "test"), new FontFace(Machine.DroidFallback, "test")));
        Assert.True(fonts.HasBoldFace);
        var first = fonts.CurrentGlyphPage(bold: false);
        Assert.NotNull(first);
        Assert.Same(first, fonts.CurrentGlyphPage(bold: true));

        fonts.MoveToFreshPage();

        var next = fonts.CurrentGlyphPage(bold: false);
        Assert.NotSame(first, next);
        Assert.Same(next, fonts.CurrentGlyphPage(bold: true));
        Assert.Equal((first!.Width, first.Height), (next!.Width, next.Height));

        // The fresh page has room from its top left, not below the pictures' part of the shared one.
        int x = -1, y = -1;
        Assert.True(next.AddRect(10, 10, ref x, ref y));
        Assert.Equal((0, 0), (x, y));
    }
}
