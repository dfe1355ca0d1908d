using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

/// <summary>
/// The layout rectangle of an object, placed in its parent's rectangle by anchors (0..1, y down),
/// a pivot, an anchored position and a size delta, then scaled about the pivot. Local placement is
/// what a template carries and what attaching under a new parent keeps.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;

    internal RectTransform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            // The parent's layout group measures its children by their sizes; it measures again.
            Owner.Parent?.ChildResized();
        }
    }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }
    /// <summary>Rotation about the view axis in degrees; kept as placement, not drawn.</summary>
    public float LocalRotation { get; set; }

    /// <summary>The local x of the anchored position, which horizontal tweens animate.</summary>
    public float LocalX { get => _anchoredPosition.X; set => AnchoredPosition = _anchoredPosition with { X = value }; }

    /// <summary>The rectangle in the parent's layout space, as of the last layout pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The rectangle in window pixels, as of the last layout pass.</summary>
    public RectF WorldRect { get; internal set; }

    /// <summary>Window pixels per layout unit of this object's content.</summary>
    public float WorldScale { get; internal set; } = 1;

    /// <summary>The children the last layout pass placed and the draw pass visits; null: all.</summary>
    internal (int Start, int End)? ChildWindow { get; set; }

    /// <summary>Sets a fixed size, whatever the anchors are.</summary>
    public void SetSize(float width, float height)
    {
        var parent = Owner.Parent?.Transform.Rect.Size ?? Vector2.Zero;
        var stretch = (_anchorMax - _anchorMin) * parent;
        SizeDelta = new Vector2(width - stretch.X, height - stretch.Y);
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Fills the parent, less the given insets.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent (anchor = pivot).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Computes <see cref="Rect"/> from the parent's rectangle.</summary>
    internal void Arrange(RectF parent)
    {
        var min = new Vector2(parent.X + parent.Width * _anchorMin.X, parent.Y + parent.Height * _anchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * _anchorMax.X, parent.Y + parent.Height * _anchorMax.Y);
        var size = max - min + _sizeDelta;
        var pivotPoint = min + (max - min) * _pivot + _anchoredPosition;
        var pos = pivotPoint - size * _pivot;
        Rect = new RectF(pos.X, pos.Y, size.X, size.Y);
    }

    public Vector2 PivotPoint => Rect.Position + Rect.Size * _pivot;

    public override string ToString() => $"{Owner.Name} {Rect}";
}
