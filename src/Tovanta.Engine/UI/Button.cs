using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

/// <summary>
/// Acts on release inside after a press inside. Tints its target graphic while hovered or pressed,
/// and shrinks a touch while pressed so a tap feels physical.
/// </summary>
public sealed class Button : Component, IPressHandler, IFocusTarget
{
    public UiEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public float HoverBrighten { get; set; } = 0.08f;
    public float PressDarken { get; set; } = 0.15f;
    public bool PressScale { get; set; } = true;
    /// <summary>Cleared on buttons the keyboard should pass by (a scrim that closes on a tap).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Draws an outline while the pointer is over it, so hovering is seen on any colour.</summary>
    public bool HoverOutline { get; set; } = true;

    public bool CanFocus => Focusable && Interactable;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Current tint factor the draw pass applies: 1 normal, above 1 brighter.</summary>
    public float TintFactor => !Interactable ? 0.6f : IsPressed ? 1 - PressDarken : IsHovered ? 1 + HoverBrighten : 1;

    public void OnPress(PointerEvent e) { if (Interactable) IsPressed = true; }

    public void OnRelease(PointerEvent e, bool inside)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && inside && Interactable) Click();
    }

    public void OnCancel() => IsPressed = false;
    public void OnHover(bool hovered) => IsHovered = hovered;

    /// <summary>Runs the click listeners as a tap would.</summary>
    public void Click()
    {
        var engine = Engine;
        OnClick.Invoke(engine is null ? null : e => engine.ReportException($"{Owner.Name} click", e));
    }
}
