using static Tovanta.Platform.WebView.Windows.Xlib;

namespace Tovanta.Platform.WebView.Windows;

// Holes in a page's window where something small of the app's is drawn over it.
public sealed unsafe partial class PageWindows
{
    // The window's shape: its whole rectangle less the holes, where what the app draws beneath shows
    // and takes the pointer. A window without holes is given back its plain shape.
    private readonly Dictionary<nuint, bool> _shaped = new();

    private void Shape(nuint window, PageRect r, PageRect[] holes)
    {
        bool had = _shaped.GetValueOrDefault(window);
        if (holes.Length == 0 && !had) return;
        var parts = new List<PageRect> { new(0, 0, r.Width, r.Height) };
        foreach (var h in holes) parts = Subtract(parts, h with { X = h.X - r.X, Y = h.Y - r.Y });
        var rects = stackalloc XRectangle[Math.Max(1, parts.Count)];
        for (int i = 0; i < parts.Count; i++)
            rects[i] = new XRectangle { X = (short)parts[i].X, Y = (short)parts[i].Y, Width = (ushort)parts[i].Width, Height = (ushort)parts[i].Height };
        try
        {
            XShapeCombineRectangles(_display, window, ShapeBounding, 0, 0, rects, parts.Count, ShapeSet, Unsorted);
            _shaped[window] = holes.Length > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the shape extension's library a hole is not cut; the page shows whole.
        }
    }

    /// <summary>The rectangles less one rectangle: each split into at most four pieces around it.</summary>
    public static List<PageRect> Subtract(List<PageRect> from, PageRect hole)
    {
        var result = new List<PageRect>();
        int hx1 = hole.X + hole.Width, hy1 = hole.Y + hole.Height;
        foreach (var r in from)
        {
            int rx1 = r.X + r.Width, ry1 = r.Y + r.Height;
            if (hole.Width <= 0 || hole.Height <= 0 || hole.X >= rx1 || hx1 <= r.X || hole.Y >= ry1 || hy1 <= r.Y) { result.Add(r); continue; }
            int top = Math.Max(r.Y, hole.Y), bottom = Math.Min(ry1, hy1);
            if (hole.Y > r.Y) result.Add(new PageRect(r.X, r.Y, r.Width, hole.Y - r.Y));
            if (hy1 < ry1) result.Add(new PageRect(r.X, hy1, r.Width, ry1 - hy1));
            if (hole.X > r.X) result.Add(new PageRect(r.X, top, hole.X - r.X, bottom - top));
            if (hx1 < rx1) result.Add(new PageRect(hx1, top, rx1 - hx1, bottom - top));
        }
        return result;
    }
}
