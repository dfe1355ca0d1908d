using System.Numerics;

namespace Tovanta.Engine.UI;

/// <summary>
/// Children stacked top to bottom in columns of a fixed width: as many columns as the width holds
/// (up to <see cref="MaxColumns"/>), centred. The children keep their order, down the first column
/// and on into the next, split where the columns come out most even; with one column it is a
/// plain stack of the design's width.
/// </summary>
public sealed class ColumnFlowGroup : LayoutGroup
{
    private float _columnWidth = 1080, _columnSpacing = 40;
    private int _maxColumns = 3;

    public float ColumnWidth { get => _columnWidth; set => Set(ref _columnWidth, value); }
    public float ColumnSpacing { get => _columnSpacing; set => Set(ref _columnSpacing, value); }
    public int MaxColumns { get => _maxColumns; set => Set(ref _maxColumns, value); }

    /// <summary>The columns at the object's width.</summary>
    public int Columns(RectTransform self)
    {
        float avail = self.Rect.Width - PaddingLeft - PaddingRight;
        int n = (int)MathF.Floor((avail + ColumnSpacing) / (ColumnWidth + ColumnSpacing));
        return Math.Clamp(n, 1, Math.Max(1, MaxColumns));
    }

    /// <summary>The column each child was put in by the last arrangement, in the order of the shown children.</summary>
    public IReadOnlyList<int> ColumnOf => _columnOf;
    private readonly List<int> _columnOf = new();

    private protected override Vector2 MeasureContent(RectTransform self)
    {
        var heights = Items(self).Select(t => t.SizeDelta.Y).ToList();
        var splits = Split(heights, Columns(self), Spacing);
        float tallest = 0;
        for (int c = 0, start = 0; c <= splits.Count; c++)
        {
            int end = c < splits.Count ? splits[c] : heights.Count;
            tallest = MathF.Max(tallest, Stack(heights, start, end, Spacing));
            start = end;
        }
        return new Vector2(self.Rect.Width, PaddingTop + tallest + PaddingBottom);
    }

    internal override void Arrange(RectTransform self)
    {
        var items = Items(self).ToList();
        int cols = Columns(self);
        var splits = Split(items.Select(t => t.SizeDelta.Y).ToList(), cols, Spacing);
        int used = splits.Count + 1;
        float width = cols == 1 ? MathF.Min(ColumnWidth, self.Rect.Width - PaddingLeft - PaddingRight) : ColumnWidth;
        float total = used * width + (used - 1) * ColumnSpacing;
        float x0 = PaddingLeft + MathF.Max(0, (self.Rect.Width - PaddingLeft - PaddingRight - total) / 2);
        _columnOf.Clear();
        int col = 0;
        float y = PaddingTop;
        for (int i = 0; i < items.Count; i++)
        {
            if (col < splits.Count && i == splits[col]) { col++; y = PaddingTop; }
            var size = new Vector2(width, items[i].SizeDelta.Y);
            PlaceTopLeft(items[i], new Vector2(x0 + col * (width + ColumnSpacing), y), size);
            _columnOf.Add(col);
            y += size.Y + Spacing;
        }
    }

    private static float Stack(List<float> h, int start, int end, float spacing)
    {
        float sum = 0;
        for (int i = start; i < end; i++) sum += h[i];
        return end > start ? sum + (end - start - 1) * spacing : 0;
    }

    /// <summary>
    /// Where the next column starts, for the split into at most <paramref name="columns"/> runs whose
    /// tallest is the least; of splits as good, the one that fills the earlier columns more, as a
    /// page of text is read. No column is left empty.
    /// </summary>
    internal static List<int> Split(List<float> heights, int columns, float spacing)
    {
        int n = heights.Count;
        columns = Math.Min(columns, Math.Max(1, n));
        var best = new List<int>();
        if (columns <= 1) return best;
        List<float>? bestHeights = null;
        var current = new List<int>();
        var stacks = new List<float>();
        void Try(int start, int left)
        {
            if (left == 1)
            {
                stacks.Add(Stack(heights, start, n, spacing));
                if (bestHeights is null || Better(stacks, bestHeights)) { bestHeights = new List<float>(stacks); best = new List<int>(current); }
                stacks.RemoveAt(stacks.Count - 1);
                return;
            }
            for (int end = start + 1; end <= n - (left - 1); end++)
            {
                current.Add(end);
                stacks.Add(Stack(heights, start, end, spacing));
                Try(end, left - 1);
                stacks.RemoveAt(stacks.Count - 1);
                current.RemoveAt(current.Count - 1);
            }
        }
        Try(0, columns);
        return best;
    }

    private static bool Better(List<float> a, List<float> b)
    {
        float ma = a.Max(), mb = b.Max();
        if (MathF.Abs(ma - mb) > 0.5f) return ma < mb;
        for (int i = 0; i < a.Count; i++)
            if (MathF.Abs(a[i] - b[i]) > 0.5f) return a[i] > b[i];
        return false;
    }
}
