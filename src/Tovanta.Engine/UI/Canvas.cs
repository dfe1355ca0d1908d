using System.Numerics;
using Tovanta.Engine.Core;

namespace Tovanta.Engine.UI;

/// <summary>The root of a UI tree. Canvases draw in the order of their <see cref="Layer"/>, lowest first.</summary>
public sealed class Canvas : Component
{
    public UiLayer Layer { get; set; } = UiLayer.Screens;

    /// <summary>The draw order the layer gives; canvases of one layer keep their scene order.</summary>
    public int SortOrder => Layers.Order(Layer);

    /// <summary>
    /// On a canvas inside another canvas: draw this subtree in its own turn by <see cref="Layer"/>
    /// (a dialog above a web view's canvas, say), while it is still laid out as its parent's child.
    /// </summary>
    public bool OverrideSorting { get; set; }
}

/// <summary>
/// Scales a canvas so a reference resolution fits the window: match 0 follows the width, 1 the
/// height, values between blend the two on a logarithmic scale. With <see cref="Fit"/> the whole
/// reference area fits inside the window instead, whatever its shape, and the canvas's rectangle
/// takes in the extra room on the long side.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>The match-width-or-height value, 0 to 1; not used while <see cref="Fit"/> is set.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Scale so nothing of the reference area is cut off in a window of any shape.</summary>
    public bool Fit { get; set; }

    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1;
        if (Fit) return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Clips the object's children (and itself) to its rectangle.</summary>
public sealed class RectMask : Component
{
}
