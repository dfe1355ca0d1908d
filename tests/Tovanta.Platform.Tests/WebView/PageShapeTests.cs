using Tovanta.Platform.WebView.Windows;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>The shape a page's window takes around what the app draws over it.</summary>
public class PageShapeTests
{
    public static TheoryData<string, PageRect, int> Holes => new()
    {
        { "beside it", new PageRect(600, 0, 50, 50), 1 },
        { "in the middle", new PageRect(100, 100, 50, 40), 4 },
        { "along the bottom edge", new PageRect(0, 800, 540, 74), 1 },
        { "in a corner", new PageRect(-10, -10, 60, 30), 2 },
        { "over all of it", new PageRect(-1, -1, 600, 900), 0 },
        { "empty", new PageRect(10, 10, 0, 0), 1 },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void A_hole_leaves_the_rest_of_the_page_in_pieces_that_neither_overlap_it_nor_each_other(string _, PageRect hole, int pieces)
    {
        var page = new PageRect(0, 0, 540, 874);
        var parts = PageWindows.Subtract([page], hole);
        Assert.Equal(pieces, parts.Count);
        long Area(PageRect r) => (long)Math.Max(0, r.Width) * Math.Max(0, r.Height);
        PageRect Overlap(PageRect a, PageRect b)
        {
            int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
            return new PageRect(x, y, Math.Min(a.X + a.Width, b.X + b.Width) - x, Math.Min(a.Y + a.Height, b.Y + b.Height) - y);
        }
        bool Meets(PageRect a, PageRect b) { var o = Overlap(a, b); return o.Width > 0 && o.Height > 0; }
        Assert.Equal(Area(page) - (Meets(page, hole) ? Area(Overlap(page, hole)) : 0), parts.Sum(Area));
        Assert.All(parts, p => Assert.False(Meets(p, hole)));
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Meets(parts[i], parts[j]));
        Assert.All(parts, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= 540 && p.Y + p.Height <= 874));
    }
}
