using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class FocusTests
{
    /// <summary>A 3 x 2 grid of buttons, 100 apart, named by column and row ("b00" top left).</summary>
    private static (TestEngine T, SceneObject Canvas, Dictionary<string, SceneObject> Buttons) Grid()
    {
        var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var buttons = new Dictionary<string, SceneObject>();
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                buttons[$"b{c}{r}"] = TestEngine.ButtonBox(canvas, $"b{c}{r}", 20 + 100 * c, 20 + 100 * r, 80, 80).Obj;
        t.Frame();
        return (t, canvas, buttons);
    }

    private static string? Focused(TestEngine t) => t.Engine.Ui.Focus.Current?.Name;

    private static void Press(TestEngine t, Key k, KeyModifiers m = KeyModifiers.None)
    {
        t.Backend.Tap(k, m);
        t.Frame();
    }

    [Theory]
    [InlineData("Right Right Right", "b20")]
    [InlineData("Down Right", "b11")]
    [InlineData("Right Down Up Left", "b00")]
    [InlineData("Tab Tab Tab", "b01")]
    [InlineData("Tab Tab", "b20")]
    [InlineData("Tab Tab+Shift", "b00")]
    [InlineData("Tab+Shift", "b21")]
    public void Arrows_move_to_the_nearest_button_that_way_and_Tab_goes_in_drawing_order(string keys, string expected)
    {
        var (t, _, _) = Grid();
        using var __ = t;
        Press(t, Key.Tab); // the first press puts the focus on the first button
        Assert.Equal("b00", Focused(t));
        foreach (var k in keys.Split(' '))
        {
            var parts = k.Split('+');
            Press(t, Enum.Parse<Key>(parts[0]), parts.Length > 1 ? KeyModifiers.Shift : KeyModifiers.None);
        }
        Assert.Equal(expected, Focused(t));
    }

    [Fact]
    public void What_a_modal_layer_covers_cannot_hold_the_focus_and_gets_it_back_when_the_layer_goes()
    {
        var (t, _, buttons) = Grid();
        using var __ = t;
        Press(t, Key.Tab);
        Press(t, Key.Right);
        Assert.Equal("b10", Focused(t));

        var dialog = t.Canvas("Dialog", UiLayer.Dialogs);
        dialog.Transform.Stretch();
        dialog.AddComponent(new Image { RaycastTarget = true });
        int dismissed = 0;
        dialog.AddComponent(new DismissAction(() => { dismissed++; t.Scene.Destroy(dialog); }));
        var ok = TestEngine.ButtonBox(dialog, "Ok", 150, 300, 100, 60);
        ok.Obj.AddComponent(new FocusStart { Auto = true });
        t.Frames(2);
        Assert.Equal("Ok", Focused(t));
        Press(t, Key.Up);
        Assert.Equal("Ok", Focused(t));
        Press(t, Key.Enter);
        Assert.Equal(1, ok.Clicks());

        Press(t, Key.Escape);
        t.Frames(2);
        Assert.Equal(1, dismissed);
        Assert.Equal("b10", Focused(t));
        Assert.Same(buttons["b10"], t.Engine.Ui.Focus.Current);
    }

    private sealed class Field : Component, IFocusTarget, IKeyHandler, ITextHandler
    {
        public List<string> Heard { get; } = new();
        public bool CanFocus => true;
        public bool OnKey(KeyEvent e)
        {
            if (e.Key is not (Key.Left or Key.Right or Key.Backspace or Key.F)) return false;
            if (e.Down) Heard.Add(e.Key.ToString());
            return true;
        }
        public void OnText(int c) => Heard.Add(((char)c).ToString());
    }

    private sealed class Watcher : Behaviour
    {
        public List<Key> Seen { get; } = new();
        protected override void Update()
        {
            foreach (var e in Engine!.Input.UnhandledKeys)
                if (e.Down) Seen.Add(e.Key);
        }
    }

    [Fact]
    public void The_focused_object_hears_keys_first_and_what_it_takes_nobody_else_sees()
    {
        var (t, canvas, _) = Grid();
        using var __ = t;
        var fieldObj = TestEngine.Box(canvas, "Field", 20, 300, 200, 60);
        fieldObj.AddComponent(new Image { RaycastTarget = true });
        var field = fieldObj.AddComponent(new Field());
        var watcher = canvas.AddComponent(new Watcher());
        t.Frame();
        t.Backend.Click(fieldObj.Transform.WorldRect.Center);
        t.Frame();
        Assert.Equal("Field", Focused(t));

        t.Backend.Script(f =>
        {
            foreach (var k in new[] { Key.Left, Key.F, Key.Up, Key.Q })
            {
                f.Keys.Add(new KeyEvent(k, true));
                f.Keys.Add(new KeyEvent(k, false));
            }
            f.Chars.Add('q');
        });
        t.Frame();
        Assert.Equal(new[] { "Left", "F", "q" }, field.Heard);
        // Up was the focus's to move (nothing above the field but the grid); Q nobody took.
        Assert.DoesNotContain(Key.Left, watcher.Seen);
        Assert.DoesNotContain(Key.F, watcher.Seen);
        Assert.Contains(Key.Q, watcher.Seen);
        Assert.False(t.Engine.Input.GetKeyDown(Key.F));
        Assert.True(t.Engine.Input.GetKeyDown(Key.Q));
    }
}
