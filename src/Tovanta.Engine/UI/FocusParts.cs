using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>Something the keyboard focus can rest on: buttons, a game's page, a text field.</summary>
public interface IFocusTarget
{
    bool CanFocus { get; }

    /// <summary>False for a target that shows its focus its own way (a game's page, a text field's caret).</summary>
    bool ShowsRing => true;
}

/// <summary>
/// Keys for the focused object. The focused object's components, then its ancestors', hear every
/// key event before the focus moves or behaviours update; returning true takes the event (a text
/// field takes arrows and Backspace, a game's page takes nearly every key).
/// </summary>
public interface IKeyHandler
{
    bool OnKey(KeyEvent e);
}

/// <summary>Typed characters for the focused object (or an ancestor of it).</summary>
public interface ITextHandler
{
    void OnText(int codepoint);
}

/// <summary>
/// What Escape does to the topmost open modal layer: a component on that layer's objects closes
/// it (the cancel of a dialog, the menu's close). Returns false when it cannot close just now.
/// </summary>
public interface IDismissHandler
{
    bool Dismiss();
}

/// <summary>Runs an action when Escape closes the layer it sits on.</summary>
public sealed class DismissAction : Component, IDismissHandler
{
    public DismissAction(Action dismiss) { Action = dismiss; }
    public Action Action { get; }
    public bool Dismiss() { Action(); return true; }
}

/// <summary>
/// On a scroll view's content: brings one of its children into view its own way (a carousel
/// pages to it) instead of the view scrolling by the child's rectangle.
/// </summary>
public interface IRevealHandler
{
    void Reveal(SceneObject child);
}

/// <summary>
/// Where the focus starts among this object's focusable children. With <see cref="Auto"/> it goes
/// there as soon as the object shows (a dialog's main button, a game's page); without, on the first
/// arrow or Tab press.
/// </summary>
public sealed class FocusStart : Component
{
    public bool Auto { get; init; }
}

/// <summary>Fixed neighbours for the arrow keys where the nearest thing on screen is not the right one.</summary>
public sealed class FocusLinks : Component
{
    public SceneObject? Up { get; set; }
    public SceneObject? Down { get; set; }
    public SceneObject? Left { get; set; }
    public SceneObject? Right { get; set; }

    internal SceneObject? For(Key k) => k switch
    {
        Key.Up => Up, Key.Down => Down, Key.Left => Left, Key.Right => Right, _ => null,
    };
}

/// <summary>
/// Marks a screen's close button: Alt+Left, Backspace and the mouse's back button press the
/// topmost one the user can see.
/// </summary>
public sealed class CloseControl : Component { }

/// <summary>A short text shown by a control after the pointer has rested on it for a moment.</summary>
public sealed class Tooltip : Behaviour
{
    public const double Delay = 0.6;

    public string Text { get; set; } = "";

    /// <summary>True once the pointer has rested long enough; cleared when it leaves.</summary>
    public bool Showing { get; private set; }

    internal void Hover(bool on)
    {
        StopAllRoutines();
        Showing = false;
        if (on && IsAttached && Scene is not null) StartRoutine(ShowLater());
        Engine?.RequestRedraw();
    }

    private System.Collections.IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(Delay);
        Showing = true;
        // Nothing else changed on screen: the wait's end alone must bring a frame.
        Engine?.RequestRedraw();
    }
}
