/*
 * Checks when a frame may repaint just the area of a changed picture and when it must repaint the
 * whole window. GameLike builds a layered scene and runs it until it is quiet; each test then
 * swaps the page's pixels, runs one frame and reads from the backend which area, textures and
 * texts were drawn. A PartialArea of null stands for a full redraw.
 */
using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.Loop;

public class PartialRedrawTests
{
    /// <summary>A header with a title over a screen, and a page picture below the header, as the game screen draws them.</summary>
    private sealed class GameLike : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly Texture2D Page = new(4, 4) { Opaque = true };
        public readonly Text Title;
        public readonly SceneObject PageObject;

        public GameLike(bool keepsLastFrame)
        {
            // Set before the first frame, so the scene is drawn under this setting from the start.
            T.Backend.KeepsLastFrame = keepsLastFrame;
            var screen = T.Canvas("Screen", UiLayer.Screens);
            TestEngine.Box(screen, "Backdrop", 0, 0, 540, 960).GetComponent<Image>()!.Color = Color.FromHex(0x101830);
            var top = T.Canvas("Game", UiLayer.Dialogs);
            var header = TestEngine.Box(top, "Header", 0, 0, 540, 86);
            var title = new SceneObject("Title", header);
            title.Transform.Place(Vector2.Zero, new Vector2(120, 20), new Vector2(300, 30));
            Title = title.AddComponent(new Text { Content = "Star Barrage", FontSize = 20 });
            // Starts at the header's lower edge and fills the rest of the window: 86 + 874 = 960.
            PageObject = TestEngine.Box(top, "Page", 0, 86, 540, 874);
            PageObject.GetComponent<Image>()!.Sprite = Sprite.Whole(Page);
            // Uses up the opening draws, so a test's next frame answers only to the test's own
            // change.
            T.Frames(3);
        }

        /// <summary>
        /// Passes 64 bytes, four for each of 16 pixels. The bytes are the same on every call, so it
        /// is the SetPixels call and not a difference in content that must bring the redraw.
        /// </summary>
        public void NextPicture() => Page.SetPixels(4, 4, new byte[4 * 4 * 4]);

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_new_page_picture_redraws_only_the_page_and_each_picture_is_shown()
    {
        using var g = new GameLike(keepsLastFrame: true);
        // Repeated so that a partial frame following another partial frame is covered too.
        for (int i = 0; i < 5; i++)
        {
            int before = g.T.Backend.FramesPresented;
            g.NextPicture();
            g.T.Frame();
            Assert.Equal(before + 1, g.T.Backend.FramesPresented);
            Assert.Equal(new RectF(0, 86, 540, 874), g.T.Backend.PartialArea);
            // The page is drawn again; the header's title and the screen beneath are left as they were.
            Assert.Equal([g.Page], g.T.Backend.TexturesDrawn.Select(d => d.Texture));
            Assert.DoesNotContain(g.T.Backend.TextsDrawn, d => d.Text == "Star Barrage");
        }
    }

    [Theory]
    [InlineData("the backend cannot keep its last frame")]
    [InlineData("the title changes too")]
    [InlineData("the page moves")]
    [InlineData("the window is resized")]
    [InlineData("a redraw is asked for")]
    public void Anything_more_than_a_new_picture_in_place_redraws_the_whole_window(string change)
    {
        // This case is made by the constructor argument, which is why the switch below has no arm
        // for it.
        using var g = new GameLike(keepsLastFrame: change != "the backend cannot keep its last frame");
        // The picture changes in every case, so a partial redraw would be possible but for the one
        // extra condition.
        g.NextPicture();
        switch (change)
        {
            case "the title changes too": g.Title.Content = "Star Barrage 2"; break;
            // Moves the top edge down by 4 and keeps the bottom at 960, so the old area and the
            // new one differ.
            case "the page moves": g.PageObject.Transform.Place(Vector2.Zero, new Vector2(0, 90), new Vector2(540, 870)); break;
            case "the window is resized": g.T.Backend.SetSize(600, 960); break;
            case "a redraw is asked for": g.T.Engine.RequestRedraw(); break;
        }
        int before = g.T.Backend.FramesPresented;
        g.T.Frame();

        Assert.Equal(before + 1, g.T.Backend.FramesPresented);
        Assert.Null(g.T.Backend.PartialArea);
        // Matching the start of the text accepts both the first title and the changed "Star
        // Barrage 2".
        Assert.Contains(g.T.Backend.TextsDrawn, d => d.Text.StartsWith("Star Barrage", StringComparison.Ordinal));
        Assert.Contains(g.T.Backend.TexturesDrawn, d => d.Texture == g.Page);
    }
}
