using System.Numerics;
using Tovanta.Engine.Core;

namespace Tovanta.Engine.UI;

/// <summary>
/// Cells of a fixed size over a long list of items, left to right, then top to bottom, on the content
/// of a scroll view. Only the rows in and near the view have tiles; as the list scrolls, the tiles of
/// rows that leave are given to rows that come in. Placement happens in the layout pass, so tiles,
/// what is drawn and what catches a tap always agree with the scroll position of that frame.
/// </summary>
public sealed class VirtualGrid : LayoutGroup
{
    private readonly Dictionary<int, SceneObject> _bound = new();
    private readonly Dictionary<SceneObject, int> _indexOf = new();
    private readonly Stack<SceneObject> _free = new();
    private readonly List<SceneObject> _tiles = new();
    private readonly List<(int Index, SceneObject Tile)> _leaving = new();
    private bool _rebind;

    private Vector2 _cellSize = new(100, 100), _cellSpacing;
    private int _itemCount, _columnCount = 4;
    private bool _fillWidth;
    private Func<int, int, float>? _heightFor;
    private (float Height, float View, int Columns) _fitted = (float.NaN, float.NaN, 0);

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 CellSpacing { get => _cellSpacing; set => Set(ref _cellSpacing, value); }

    /// <summary>Columns per row; it may change at any time (with the window's width, say).</summary>
    public int ColumnCount { get => _columnCount; set => Set(ref _columnCount, value); }

    /// <summary>Takes as many more columns than <see cref="ColumnCount"/> as the width holds (a wide window).</summary>
    public bool ColumnsFillWidth { get => _fillWidth; set => Set(ref _fillWidth, value); }

    /// <summary>Centres the columns in the available width.</summary>
    public bool CenterColumns { get; set; } = true;

    /// <summary>Rows kept beyond each edge of the view, so a fast scroll shows no row without its tile.</summary>
    public int ExtraRows { get; set; } = 1;

    /// <summary>How many items the list has.</summary>
    public int ItemCount { get => _itemCount; set => Set(ref _itemCount, value); }

    /// <summary>
    /// The height a grid that fits its content takes for a number of items in a number of columns;
    /// null: what its rows take, with the padding.
    /// </summary>
    public Func<int, int, float>? HeightFor { get => _heightFor; set => Set(ref _heightFor, value); }

    /// <summary>Makes one more tile under this object; null when it cannot.</summary>
    public Func<SceneObject?>? CreateTile { get; set; }

    /// <summary>Shows item index on a tile, which may have shown another item before.</summary>
    public Action<SceneObject, int>? BindTile { get; set; }

    /// <summary>Raised in the layout pass when the items that have tiles change.</summary>
    public event Action? RangeChanged;

    /// <summary>The items that have tiles, first and one past the last.</summary>
    public (int Start, int End) Bound { get; private set; }

    /// <summary>Every tile made so far, shown or kept for reuse.</summary>
    public IReadOnlyList<SceneObject> Tiles => _tiles;

    /// <summary>The columns of the last layout pass (with the window's width, more than <see cref="ColumnCount"/> may fit).</summary>
    public int Columns { get; private set; } = 4;

    private int ColumnsAt(float width)
    {
        int cols = Math.Max(1, ColumnCount);
        if (!ColumnsFillWidth) return cols;
        float pitch = CellSize.X + CellSpacing.X;
        float avail = width - PaddingLeft - PaddingRight - 2 * CellSpacing.X;
        return pitch <= 0 ? cols : Math.Max(cols, (int)MathF.Floor((avail + CellSpacing.X) / pitch));
    }

    private float Pitch => CellSize.Y + CellSpacing.Y;

    /// <summary>The tile showing an item, or null when its row is out of reach of the view.</summary>
    public SceneObject? TileOf(int index) => _bound.GetValueOrDefault(index);

    /// <summary>The item a tile shows, or -1 for a tile kept for reuse.</summary>
    public int IndexOf(SceneObject tile) => _indexOf.GetValueOrDefault(tile, -1);

    /// <summary>Binds every tile again on the next layout pass (the items themselves changed).</summary>
    public void Refresh() => _rebind = true;

    /// <summary>Top of an item's cell in this object's layout space, from its top edge.</summary>
    private float CellTop(int index, int cols) => PaddingTop + index / cols * Pitch;

    internal override bool SizesFollowChildren => false;

    private protected override Vector2 MeasureContent(RectTransform self) => new(self.Rect.Width, HeightAt(ColumnsAt(self.Rect.Width)));

    private float HeightAt(int cols)
    {
        if (HeightFor is { } f) return f(ItemCount, cols);
        int rows = (ItemCount + cols - 1) / cols;
        return PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
    }

    internal override void Arrange(RectTransform self)
    {
        int cols = ColumnsAt(self.Rect.Width);
        if (FitContent) FitToColumns(self, cols);
        // A new column count puts every item in another cell: all tiles are placed and bound afresh.
        if (cols != Columns) { Columns = cols; _rebind = true; }
        var (start, end) = Reach(self, cols);
        if (_rebind || (start, end) != Bound)
        {
            // Tiles of rows that left go straight to rows that came in; only those left over are hidden.
            _leaving.Clear();
            foreach (var (i, tile) in _bound)
                if (_rebind || i < start || i >= end) _leaving.Add((i, tile));
            foreach (var (i, tile) in _leaving)
            {
                _bound.Remove(i);
                _indexOf.Remove(tile);
            }
            _rebind = false;
            int reuse = 0;
            for (int i = start; i < end; i++)
            {
                if (_bound.ContainsKey(i)) continue;
                while (reuse < _leaving.Count && _leaving[reuse].Tile.IsDestroyed) _tiles.Remove(_leaving[reuse++].Tile);
                var tile = reuse < _leaving.Count ? _leaving[reuse++].Tile : TakeTile();
                if (tile is null) { end = i; break; }
                _bound[i] = tile;
                _indexOf[tile] = i;
                BindTile?.Invoke(tile, i);
            }
            for (; reuse < _leaving.Count; reuse++) Park(_leaving[reuse].Tile);
            bool changed = (start, end) != Bound;
            Bound = (start, end);
            if (changed) RangeChanged?.Invoke();
        }
        // Fewer items than the extra columns of a wide grid sit in the middle, not at its left.
        int usedCols = cols > ColumnCount ? Math.Clamp(ItemCount, Math.Max(1, ColumnCount), cols) : cols;
        float usedW = usedCols * CellSize.X + (usedCols - 1) * CellSpacing.X;
        float avail = self.Rect.Width - PaddingLeft - PaddingRight;
        float x0 = PaddingLeft + (CenterColumns ? MathF.Max(0, (avail - usedW) / 2) : 0);
        foreach (var (i, tile) in _bound)
        {
            int c = i % cols, r = i / cols;
            PlaceTopLeft(tile.Transform, new Vector2(x0 + c * (CellSize.X + CellSpacing.X), PaddingTop + r * Pitch), CellSize);
        }
    }

    // A grid that fits its content takes, before its rows are reached, the height its columns at
    // this width need, so the scroll range and bar end where the last row does. Scrolled when the
    // columns change, the first item whose row starts in the view stays where it was drawn (now in
    // another row), as far as the new range allows; a taller view keeps the content in range too.
    private void FitToColumns(RectTransform self, int cols)
    {
        var parent = Owner.Parent?.Transform;
        float height = HeightAt(cols), view = parent?.Rect.Height ?? 0;
        if ((height, view, cols) == _fitted && MathF.Abs(self.Rect.Height - height) < 0.01f) return;
        _fitted = (height, view, cols);
        if (MathF.Abs(self.Rect.Height - height) >= 0.01f) self.SetSize(self.Rect.Width, height);
        var scroll = Owner.Parent?.GetComponent<ScrollRect>();
        if (scroll?.Content != Transform || parent is null) { if (parent is not null) self.Arrange(parent.Rect); return; }
        var at = self.AnchoredPosition;
        float offset = -at.Y;
        if (cols != Columns && offset > 0 && Pitch > 0)
        {
            int first = Math.Clamp((int)MathF.Ceiling((offset - PaddingTop) / Pitch), 0, Math.Max(0, (ItemCount - 1) / Columns)) * Columns;
            offset += CellTop(first, cols) - CellTop(first, Columns);
        }
        self.AnchoredPosition = at with { Y = -offset };
        self.Arrange(parent.Rect);
        // The bar follows the new range; a position past it is brought back to the end.
        scroll.Refit();
        self.Arrange(parent.Rect);
    }

    // The rows that meet the view of the scroll view this object is the content of, widened by the
    // extra rows; with no view above it, the first rows that fit this object's own height.
    private (int Start, int End) Reach(RectTransform self, int cols)
    {
        if (ItemCount <= 0 || Pitch <= 0) return (0, 0);
        var view = Owner.Parent?.Transform.Rect ?? self.Rect;
        float top = view.Y - self.Rect.Y - PaddingTop, bottom = view.Bottom - self.Rect.Y - PaddingTop;
        int rows = (ItemCount + cols - 1) / cols;
        int r0 = Math.Clamp((int)MathF.Floor(top / Pitch) - ExtraRows, 0, rows);
        int r1 = Math.Clamp((int)MathF.Floor(bottom / Pitch) + ExtraRows, r0 - 1, rows - 1);
        return (r0 * cols, Math.Min(ItemCount, (r1 + 1) * cols));
    }

    // A hidden tile kept for reuse, shown again, or a new one; null when none can be made.
    private SceneObject? TakeTile()
    {
        while (_free.TryPop(out var tile))
        {
            if (tile.IsDestroyed) { _tiles.Remove(tile); continue; }
            tile.SetActive(true);
            return tile;
        }
        var made = CreateTile?.Invoke();
        if (made is not null) _tiles.Add(made);
        return made;
    }

    private void Park(SceneObject tile)
    {
        if (tile.IsDestroyed) { _tiles.Remove(tile); return; }
        tile.SetActive(false);
        _free.Push(tile);
    }
}
