using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>Reads the keys that reach behaviours, after the focus has had its turn.</summary>
    private sealed class KeyReader : Behaviour
    {
        public List<string> Seen { get; } = new();
        protected override void Update()
        {
            var input = Engine!.Input;
            if (input.TakeKeyDown(Key.F, control: true)) Seen.Add("ctrl+F");
            if (input.TakeKeyDown(Key.F)) Seen.Add("F");
            foreach (var c in input.UnhandledChars) Seen.Add("char " + (char)c);
        }
    }

    private static (TestEngine T, InputField Field, KeyReader Reader, List<string> Events) Build()
    {
        var t = new TestEngine();
        var canvas = t.Canvas();
        var o = new SceneObject("Field", canvas);
        o.Transform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(300, 40));
        var field = o.AddComponent(new InputField());
        var events = new List<string>();
        field.OnValueChanged.AddListener(v => events.Add("changed " + v));
        field.OnSubmit.AddListener(v => events.Add("submit " + v));
        field.OnEscape.AddListener(() => events.Add("cancel"));
        var reader = canvas.AddComponent(new KeyReader());
        t.Frame();
        return (t, field, reader, events);
    }

    private static void Type(TestEngine t, string s)
    {
        foreach (var c in s) { t.Backend.Script(f => f.Chars.Add(c)); t.Frame(); }
    }

    [Fact]
    public void A_focused_field_takes_typing_and_its_keys_and_leaves_shortcuts_alone()
    {
        var (t, field, reader, events) = Build();
        using var _ = t;
        Type(t, "ab");
        Assert.Equal("", field.Text);
        Assert.Equal(new[] { "char a", "char b" }, reader.Seen);

        // A tap gives it the focus; then letters and the keys that type them are its own.
        t.Backend.Click(new Vector2(50, 30));
        t.Frame();
        Assert.True(field.IsFocused);
        reader.Seen.Clear();
        Type(t, "Café über");
        t.Backend.Tap(Key.F);
        t.Frame();
        Assert.Equal("Café über", field.Text);
        Assert.Empty(reader.Seen);

        t.Backend.Tap(Key.Backspace);
        t.Frame();
        Assert.Equal("Café übe", field.Text);
        t.Backend.Tap(Key.Backspace, KeyModifiers.Control);
        t.Frame();
        Assert.Equal("Café ", field.Text);

        // A chord with Ctrl is not typing: it reaches the behaviours.
        t.Backend.Tap(Key.F, KeyModifiers.Control);
        t.Frame();
        Assert.Equal(new[] { "ctrl+F" }, reader.Seen);

        t.Backend.Tap(Key.Enter);
        t.Frame();
        t.Backend.Tap(Key.Escape);
        t.Frame();
        Assert.Equal(new[] { "submit Café ", "cancel" }, events.TakeLast(2));
        Assert.Empty(t.Engine.Exceptions);
    }

    private static void Keys(TestEngine t, params (Key Key, KeyModifiers Mods)[] keys)
    {
        foreach (var (k, m) in keys) { t.Backend.Tap(k, m); t.Frame(); }
    }

    private static (Key, KeyModifiers) K(Key k, KeyModifiers m = KeyModifiers.None) => (k, m);

    private const KeyModifiers Ctrl = KeyModifiers.Control, Shift = KeyModifiers.Shift;

    /// <summary>A field that a tap has given the focus, with <paramref name="typed"/> typed into it.</summary>
    private static (TestEngine T, InputField Field, KeyReader Reader, List<string> Events) Focused(string typed)
    {
        var built = Build();
        built.T.Backend.Click(new Vector2(50, 30));
        built.T.Frame();
        Type(built.T, typed);
        return built;
    }

    [Fact]
    public void The_caret_moves_by_characters_and_words_and_edits_where_it_is()
    {
        var (t, field, _, _) = Focused("hello world");
        using var _t = t;
        Keys(t, K(Key.Left), K(Key.Left), K(Key.Left), K(Key.Left), K(Key.Left));
        Type(t, "big ");
        Assert.Equal(("hello big world", 10), (field.Text, field.Caret));
        // Ctrl+Left lands on the start of the word before; Ctrl+Backspace takes the word before it.
        Keys(t, K(Key.Left, Ctrl));
        Assert.Equal(6, field.Caret);
        Keys(t, K(Key.Backspace, Ctrl), K(Key.Delete));
        Assert.Equal(("ig world", 0), (field.Text, field.Caret));
        Keys(t, K(Key.End), K(Key.Backspace, Ctrl));
        Assert.Equal("ig ", field.Text);
        // Shift extends a selection, and typing replaces it; an arrow alone ends it at its edge.
        Keys(t, K(Key.Home), K(Key.Right, Shift), K(Key.Right, Shift));
        Assert.Equal("ig", field.SelectedText);
        Type(t, "Big");
        Assert.Equal(("Big ", 3), (field.Text, field.Caret));
        Keys(t, K(Key.Left, Shift | Ctrl), K(Key.Right));
        Assert.Equal(("", 3), (field.SelectedText, field.Caret));
        // A surrogate pair is one character to the caret and to Backspace.
        t.Backend.Script(f => f.Chars.Add(0x1F600));
        t.Frame();
        Keys(t, K(Key.Left), K(Key.Right), K(Key.Backspace));
        Assert.Equal("Big ", field.Text);
        Assert.Empty(t.Engine.Exceptions);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_go_through_the_clipboard_as_one_line()
    {
        var (t, field, reader, events) = Focused("star catch");
        using var _t = t;
        reader.Seen.Clear();
        Keys(t, K(Key.A, Ctrl), K(Key.C, Ctrl));
        Assert.Equal("star catch", t.Backend.Clipboard);
        Keys(t, K(Key.End), K(Key.V, Ctrl));
        Assert.Equal("star catchstar catch", field.Text);
        Keys(t, K(Key.A, Ctrl), K(Key.X, Ctrl));
        Assert.Equal(("", "star catchstar catch"), (field.Text, t.Backend.Clipboard));
        // Line breaks and tabs become spaces, other control characters go; the length limit holds.
        t.Backend.Clipboard = "neon\r\ndash\tgame\u0007!";
        Keys(t, K(Key.V, Ctrl));
        Assert.Equal("neon dash game!", field.Text);
        field.MaxLength = 18;
        Keys(t, K(Key.V, Ctrl));
        Assert.Equal("neon dash game!neo", field.Text);
        // The chords are the field's: none reaches the behaviours as a shortcut or a character.
        Assert.Empty(reader.Seen);
        Assert.Equal("changed neon dash game!neo", events[^1]);
    }

    [Fact]
    public void A_tap_puts_the_caret_at_the_nearest_gap_between_characters()
    {
        var (t, field, _, _) = Focused("abcdef");
        using var _t = t;
        var drawn = t.Backend.TextsDrawn.Single(d => d.Text == "abcdef").Where;
        float w = drawn.Width / 6;
        foreach (var (at, expect) in new[] { (2.4f, 2), (2.6f, 3), (0.2f, 0), (9f, 6) })
        {
            t.Backend.Click(new Vector2(drawn.X + w * at, drawn.Y + drawn.Height / 2));
            t.Frame();
            Assert.Equal(expect, field.Caret);
        }
        t.Backend.Click(new Vector2(drawn.X + w * 2.4f, drawn.Y + drawn.Height / 2));
        t.Frame();
        Type(t, "X");
        Assert.Equal("abXcdef", field.Text);
    }

    [Fact]
    public void A_chord_that_arrives_within_one_frame_keeps_its_modifier()
    {
        var (t, _, reader, _) = Build();
        using var __ = t;
        t.Backend.Script(f =>
        {
            f.Keys.Add(new KeyEvent(Key.LeftControl, true));
            f.Keys.Add(new KeyEvent(Key.F, true));
            f.Keys.Add(new KeyEvent(Key.F, false));
            f.Keys.Add(new KeyEvent(Key.LeftControl, false));
            f.Keys.Add(new KeyEvent(Key.F, true));
        });
        t.Frame();
        Assert.Equal(new[] { "ctrl+F", "F" }, reader.Seen);

        // Held across frames: Ctrl down in one, F in the next.
        reader.Seen.Clear();
        t.Backend.Script(f => f.Keys.Add(new KeyEvent(Key.RightControl, true)));
        t.Frame();
        t.Backend.Script(f => { f.Keys.Add(new KeyEvent(Key.F, true)); f.Keys.Add(new KeyEvent(Key.RightControl, false)); });
        t.Frame();
        Assert.Equal(new[] { "ctrl+F" }, reader.Seen);
    }
}
