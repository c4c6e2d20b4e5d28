using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.Desktop.Rendering;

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

    [FontsFact]
    public void On_the_shared_page_both_faces_follow_it_as_it_grows_and_leave_it_together_once_it_can_not()
    {
        var page = new SharedPageLayout(width: 512, maxRows: 1280, initialRows: 256, band: 256);
        using var fonts = new FontLibrary(new FontSelection(
            new FontFace(Machine.DejaVuSans, "test"), new FontFace(Machine.DejaVuSans, "test"), new FontFace(Machine.DroidFallback, "test")), page);
        Assert.Same(page.Atlas, fonts.CurrentGlyphPage(bold: false));

        // A picture grows the page: the glyphs go on with its outline.
        Assert.True(page.TryPlace(100, 300, out _, out _));
        Assert.Equal(768, page.Rows);
        Assert.Same(page.Atlas, fonts.CurrentGlyphPage(bold: false));
        Assert.Same(page.Atlas, fonts.CurrentGlyphPage(bold: true));

        // A glyph finding no room grows it too.
        fonts.GlyphPageFull();
        Assert.Equal(1024, page.Rows);
        Assert.Same(page.Atlas, fonts.CurrentGlyphPage(bold: true));

        // Once the rows left can't take a glyph of the text being drawn, the faces move on together
        // rather than be handed a page their glyph still does not fit.
        Assert.NotNull(fonts.Get(200, bold: false));
        fonts.GlyphPageFull();
        Assert.Equal(1024, page.Rows);
        var fresh = fonts.CurrentGlyphPage(bold: false);
        Assert.NotSame(page.Atlas, fresh);
        Assert.Same(fresh, fonts.CurrentGlyphPage(bold: true));
        Assert.Equal((512, 1280), (fresh!.Width, fresh.Height));
    }
}
