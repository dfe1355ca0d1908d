using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>
/// A component that hears key presses while its object, or one inside it, holds the focus. It
/// returns true for a press it acted on; that key is then taken out of the frame for everyone else.
/// </summary>
public interface IKeyHandler
{
    bool OnKey(KeyChord key);
}

/// <summary>A component that takes typed characters while its own object holds the focus.</summary>
public interface ITextInput
{
    void OnChar(int codepoint);
}

public sealed partial class UiSystem
{
    /// <summary>
    /// Gives this frame's keys to the focused object and its ancestors before any script's update,
    /// so a field being typed into or a panel that closes on Escape gets the key first.
    /// </summary>
    public void RouteKeys(InputSystem input)
    {
        var focus = Focus.Current;
        if (focus is null || focus.IsDestroyed || !focus.ActiveInHierarchy) return;
        if (input.Frame.Chars.Count > 0 && focus.GetComponent<ITextInput>() is { } text)
        {
            foreach (var c in input.Frame.Chars) text.OnChar(c);
            input.ConsumeChars();
        }
        foreach (var press in input.Presses.ToArray())
        {
            for (var o = Focus.Current; o is not null; o = o.Parent)
            {
                if (!o.ActiveInHierarchy) break;
                bool taken = false;
                foreach (var h in o.GetComponents<IKeyHandler>().ToArray())
                    if (h.OnKey(press)) { taken = true; break; }
                if (!taken) continue;
                input.Consume(press.Key);
                break;
            }
        }
    }
}
