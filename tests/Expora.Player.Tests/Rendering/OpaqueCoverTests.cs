using Expora.Platform;
using Expora.Player.Rendering;

namespace Expora.Player.Tests.Rendering;

public sealed class OpaqueCoverTests
{
    private static OpaqueCover Cover(params Rect[] areas)
    {
        var cover = new OpaqueCover();
        foreach (var a in areas) cover.Add(a);
        return cover;
    }

    // A view between a 64-pixel header and a 56-pixel footer of a 405 x 720 window.
    private static readonly Rect Page = new(0, 56, 405, 600);
    private static readonly Rect Screen = new(0, 0, 405, 720);

    [Theory]
    [InlineData(10, 100, 200, 50, true)]      // inside
    [InlineData(0, 56, 405, 600, true)]       // exactly the area
    [InlineData(0, 55.7f, 405, 600.5f, true)] // a rounding hair outside
    [InlineData(0, 40, 405, 100, false)]      // reaches into the footer
    [InlineData(0, 0, 405, 720, false)]       // the window's background
    public void Hides_only_what_lies_wholly_under_an_area(float x, float y, float w, float h, bool hidden) =>
        Assert.Equal(hidden, Cover(Page).Hides(new Rect(x, y, w, h)));

    // What covers: nothing, the whole window (the login page), or the page between header and footer.
    public enum Covering { None, Window, Page }

    [Theory]
    [InlineData(405, 0, 270, 720, Covering.None, true)]      // a side bar parked right of the window
    [InlineData(-300, 100, 300, 40, Covering.None, true)]    // left of it, touching the edge
    [InlineData(100, 720, 50, 50, Covering.None, true)]      // above it
    [InlineData(380, 100, 50, 50, Covering.None, false)]     // half on screen
    [InlineData(215, 430, 340, 340, Covering.Window, true)]  // reaches off screen; its on-screen part is under the page
    [InlineData(215, 430, 340, 340, Covering.None, false)]
    [InlineData(-10, 100, 425, 100, Covering.Page, true)]    // wider than the window, under the page where it shows
    [InlineData(-10, 40, 425, 100, Covering.Page, false)]    // ... but reaching into the footer
    public void Off_screen_parts_never_show_and_covered_on_screen_parts_are_hidden(float x, float y, float w, float h, Covering covering, bool hidden)
    {
        var cover = covering switch
        {
            Covering.Window => Cover(Screen),
            Covering.Page => Cover(Page),
            _ => Cover(),
        };
        Assert.Equal(hidden, cover.Hides(new Rect(x, y, w, h), Screen));
    }

    public static TheoryData<Rect[], Rect, Rect[]> Parts => new()
    {
        // The window's background: the footer band and the header band are left.
        { [Page], new Rect(0, 0, 405, 720), [new Rect(0, 0, 405, 56), new Rect(0, 656, 405, 64)] },
        // An area narrower than the rectangle cuts nothing.
        { [new Rect(20, 56, 365, 600)], new Rect(0, 0, 405, 720), [new Rect(0, 0, 405, 720)] },
        // Wholly covered: nothing to fill.
        { [Page], new Rect(0, 100, 405, 50), [] },
        // Two views, one above the other with a gap: three bands.
        { [new Rect(0, 100, 405, 100), new Rect(0, 300, 405, 100)], new Rect(0, 0, 405, 720),
            [new Rect(0, 0, 405, 100), new Rect(0, 200, 405, 100), new Rect(0, 400, 405, 320)] },
        // No area: the rectangle itself.
        { [], new Rect(5, 5, 10, 10), [new Rect(5, 5, 10, 10)] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Visible_parts_of_a_plain_rectangle_are_the_bands_no_area_covers(Rect[] areas, Rect rect, Rect[] expected)
    {
        Span<Rect> parts = stackalloc Rect[8];
        var n = Cover(areas).Visible(rect, parts);
        Assert.Equal(expected.OrderBy(r => r.Y), parts[..n].ToArray().OrderBy(r => r.Y));
    }

    [Fact]
    public void Without_room_for_more_parts_a_part_is_kept_whole_rather_than_lost()
    {
        // Seven thin bands would cut the rectangle into eight parts; room for two keeps it drawable.
        var bands = Enumerable.Range(0, 7).Select(i => new Rect(0, 50 + i * 100, 405, 10)).ToArray();
        Span<Rect> parts = stackalloc Rect[2];
        var n = Cover(bands).Visible(new Rect(0, 0, 405, 720), parts);
        // Whatever was not cut must still be there: every uncovered row is in some part.
        for (var y = 0.5f; y < 720; y += 1)
        {
            var underBand = bands.Any(b => y >= b.Y && y < b.YMax);
            var inPart = parts[..n].ToArray().Any(p => y >= p.Y && y < p.YMax);
            Assert.True(underBand || inPart, $"row {y} is neither covered nor drawn");
        }
    }
}
