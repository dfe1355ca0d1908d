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
