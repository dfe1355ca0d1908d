using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

/// <summary>
/// How an object lays out its children: first it measures the room they take (bottom-up, so a
/// group that fits its content knows its size before anything is placed), then it arranges them.
/// </summary>
internal interface ILayout
{
    /// <summary>The size the object needs for its children at their present sizes, in its parent's layout units.</summary>
    Vector2 Measure(RectTransform self);

    /// <summary>Places the children in the object's rectangle.</summary>
    void Arrange(RectTransform self);
}

/// <summary>Arranges the active children of its object; runs in the layout pass before they are placed.</summary>
public abstract class LayoutGroup : Component, ILayout
{
    private float _left, _top, _right, _bottom, _spacing;
    private bool _fit;
    private (Vector2 Size, int Children, int Settings) _measuredFor = (new(float.NaN), -1, -1);
    private Vector2 _measured;
    private int _settings;

    /// <summary>The layout pass that last measured and fitted this group.</summary>
    internal int FittedInPass { get; set; } = -1;

    public float PaddingLeft { get => _left; set => Set(ref _left, value); }
    public float PaddingTop { get => _top; set => Set(ref _top, value); }
    public float PaddingRight { get => _right; set => Set(ref _right, value); }
    public float PaddingBottom { get => _bottom; set => Set(ref _bottom, value); }
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Grows (or shrinks) the object along the main axis to fit its children.</summary>
    public bool FitContent { get => _fit; set => Set(ref _fit, value); }

    /// <summary>A setting that changes what the group measures.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settings++;
    }

    // The measure holds until the object's size, its children (added, shown, hidden, resized) or
    // a setting of the group change.
    internal Vector2 Measure(RectTransform self)
    {
        var key = (self.Rect.Size, self.Owner.LayoutVersion, _settings);
        if (key == _measuredFor) return _measured;
        _measured = MeasureContent(self);
        _measuredFor = key;
        return _measured;
    }

    /// <summary>The size <see cref="Measure"/> reports, worked out afresh.</summary>
    private protected abstract Vector2 MeasureContent(RectTransform self);

    /// <summary>
    /// False for a group that gives every child its size (a grid of cells): what its children fit
    /// themselves to changes neither its measure nor where it places them, so they are not fitted first.
    /// </summary>
    internal virtual bool SizesFollowChildren => true;

    internal abstract void Arrange(RectTransform self);

    Vector2 ILayout.Measure(RectTransform self) => Measure(self);
    void ILayout.Arrange(RectTransform self) => Arrange(self);

    protected static IEnumerable<RectTransform> Items(RectTransform self) =>
        self.Owner.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && !c.IgnoresLayout).Select(c => c.Transform);

    protected static void PlaceTopLeft(RectTransform t, Vector2 pos, Vector2 size)
    {
        if (t.AnchorMin != Vector2.Zero || t.AnchorMax != Vector2.Zero) { t.AnchorMin = Vector2.Zero; t.AnchorMax = Vector2.Zero; }
        var pivoted = pos + size * t.Pivot;
        if (t.AnchoredPosition != pivoted) t.AnchoredPosition = pivoted;
        if (t.SizeDelta != size) t.SizeDelta = size;
    }
}

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>Cells of a fixed size, left to right, then top to bottom, a fixed number of columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100), _cellSpacing;
    private int _columnCount = 4;
    private bool _fillWidth, _center = true;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 CellSpacing { get => _cellSpacing; set => Set(ref _cellSpacing, value); }
    public int ColumnCount { get => _columnCount; set => Set(ref _columnCount, value); }
    /// <summary>Takes as many more columns than <see cref="ColumnCount"/> as the width holds (a wide window).</summary>
    public bool ColumnsFillWidth { get => _fillWidth; set => Set(ref _fillWidth, value); }

    /// <summary>The columns used at the object's current width (extra ones keep a spacing's margin at each side).</summary>
    public int Columns(RectTransform self)
    {
        int cols = Math.Max(1, ColumnCount);
        if (!ColumnsFillWidth) return cols;
        float pitch = CellSize.X + CellSpacing.X;
        float avail = self.Rect.Width - PaddingLeft - PaddingRight - 2 * CellSpacing.X;
        return pitch <= 0 ? cols : Math.Max(cols, (int)MathF.Floor((avail + CellSpacing.X) / pitch));
    }
    /// <summary>Centres the columns in the available width.</summary>
    public bool CenterColumns { get => _center; set => Set(ref _center, value); }

    private (int Start, int End)? _window;
    private bool _allCells;
    private int _cellsCheckedAt = -1;
    private SceneObject? _cellsOwner;

    /// <summary>
    /// The children whose cells meet a rectangle of this object's layout space, when every child is
    /// a cell (all shown, none kept out of the layout); null otherwise. Rows are fixed, so the
    /// window is found by arithmetic, whatever the number of children.
    /// </summary>
    internal (int Start, int End)? VisibleWindow(RectTransform self, RectF local)
    {
        var children = self.Owner.Children;
        if (_cellsCheckedAt != self.Owner.ChildrenVersion || _cellsOwner != self.Owner)
        {
            _allCells = children.All(c => c.ActiveSelf && !c.IsDestroyed && !c.IgnoresLayout);
            _cellsCheckedAt = self.Owner.ChildrenVersion;
            _cellsOwner = self.Owner;
        }
        if (!_allCells) return null;
        int cols = Columns(self);
        float pitch = CellSize.Y + CellSpacing.Y;
        if (pitch <= 0) return null;
        float top = local.Y - self.Rect.Y - PaddingTop, bottom = local.Bottom - self.Rect.Y - PaddingTop;
        int r0 = Math.Max(0, (int)MathF.Floor(top / pitch));
        int r1 = Math.Max(-1, (int)MathF.Floor(bottom / pitch));
        int start = Math.Min(children.Count, r0 * cols);
        int end = Math.Min(children.Count, (r1 + 1) * cols);
        return (start, Math.Max(start, end));
    }

    /// <summary>Limits the next arrangement to a window of children (null: all of them).</summary>
    internal void SetWindow((int Start, int End)? window) => _window = window;

    internal override bool SizesFollowChildren => false;

    private protected override Vector2 MeasureContent(RectTransform self)
    {
        int cols = Columns(self);
        int rows = (Items(self).Count() + cols - 1) / cols;
        return new Vector2(self.Rect.Width, PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }

    internal override void Arrange(RectTransform self)
    {
        int cols = Columns(self);
        // Fewer cells than the extra columns of a wide grid sit in the middle, not at its left.
        int usedCols = cols > ColumnCount ? Math.Clamp(self.Owner.Children.Count, ColumnCount, cols) : cols;
        float usedW = usedCols * CellSize.X + (usedCols - 1) * CellSpacing.X;
        float avail = self.Rect.Width - PaddingLeft - PaddingRight;
        float x0 = PaddingLeft + (CenterColumns ? MathF.Max(0, (avail - usedW) / 2) : 0);
        if (_window is var (start, end))
        {
            var children = self.Owner.Children;
            for (int i = start; i < end; i++) Place(children[i].Transform, i, cols, x0);
        }
        else
        {
            int i = 0;
            foreach (var t in Items(self)) Place(t, i++, cols, x0);
        }
    }

    private void Place(RectTransform t, int i, int cols, float x0)
    {
        int c = i % cols, r = i / cols;
        PlaceTopLeft(t, new Vector2(x0 + c * (CellSize.X + CellSpacing.X), PaddingTop + r * (CellSize.Y + CellSpacing.Y)), CellSize);
    }
}

/// <summary>Children side by side at their own sizes, vertically centred.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override Vector2 MeasureContent(RectTransform self)
    {
        float x = PaddingLeft;
        foreach (var t in Items(self)) x += t.SizeDelta.X + Spacing;
        return new Vector2(MathF.Max(0, x - Spacing) + PaddingRight, self.Rect.Height);
    }

    internal override void Arrange(RectTransform self)
    {
        float x = PaddingLeft;
        float inner = self.Rect.Height - PaddingTop - PaddingBottom;
        foreach (var t in Items(self))
        {
            var size = new Vector2(t.SizeDelta.X, t.SizeDelta.Y);
            PlaceTopLeft(t, new Vector2(x, PaddingTop + (inner - size.Y) / 2), size);
            x += size.X + Spacing;
        }
    }
}

/// <summary>Children stacked top to bottom at their own heights, stretched to the width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override Vector2 MeasureContent(RectTransform self)
    {
        float y = PaddingTop;
        foreach (var t in Items(self)) y += t.SizeDelta.Y + Spacing;
        return new Vector2(self.Rect.Width, MathF.Max(0, y - Spacing) + PaddingBottom);
    }

    internal override void Arrange(RectTransform self)
    {
        float y = PaddingTop;
        float width = self.Rect.Width - PaddingLeft - PaddingRight;
        foreach (var t in Items(self))
        {
            var size = new Vector2(width, t.SizeDelta.Y);
            PlaceTopLeft(t, new Vector2(PaddingLeft, y), size);
            y += size.Y + Spacing;
        }
    }
}
