/*
 * Checks that the engine frees a texture on the backend once nothing in the scene uses it, and not
 * before. Drawn supplies a scene whose one image has already been drawn; each test then removes or
 * adds users, runs a few frames so that the engine can notice, and compares the backend's Released
 * list.
 */
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.Loop;

public class TextureLifetimeTests
{
    /// <summary>
    /// Makes a new texture on each call, so replacing a sprite really drops the old texture.
    /// </summary>
    private static Sprite NewSprite() => Sprite.Whole(Texture2D.SolidColor(Color.White));

    /// <summary>
    /// The engine is handed over undisposed; each caller takes it on with a using declaration.
    /// </summary>
    private static (TestEngine T, SceneObject Box, Image Image, Texture2D First) Drawn()
    {
        var t = new TestEngine();
        var canvas = t.Canvas();
        var box = TestEngine.Box(canvas, "Box", 0, 0, 50, 50);
        var image = box.GetComponent<Image>()!;
        image.Sprite = NewSprite();
        t.Frames(2);
        return (t, box, image, image.Sprite.Texture);
    }

    [Theory]
    [InlineData("sprite replaced")]
    [InlineData("object destroyed")]
    [InlineData("sprite cleared")]
    public void A_texture_is_released_once_when_its_last_user_goes(string how)
    {
        var (t, box, image, first) = Drawn();
        using var _ = t;
        Assert.Empty(t.Backend.Released);

        switch (how)
        {
            case "sprite replaced": image.Sprite = NewSprite(); break;
            case "object destroyed": t.Scene.Destroy(box); break;
            case "sprite cleared": image.Sprite = null; break;
        }
        // Release is looked for after frames have run, not at the moment of the change.
        t.Frames(5);

        Assert.Equal(new[] { first }, t.Backend.Released);
        // Released again by hand, it is not freed twice.
        t.Engine.ReleaseTexture(first);
        Assert.Single(t.Backend.Released);
    }

    [Fact]
    public void A_texture_kept_by_a_hidden_object_or_shared_with_a_drawn_one_stays()
    {
        var (t, box, image, first) = Drawn();
        using var _ = t;
        var twin = TestEngine.Box(box.Parent!, "Twin", 60, 0, 50, 50);
        // Both boxes now share one sprite, and so one texture, which must outlive either box
        // alone.
        twin.GetComponent<Image>()!.Sprite = image.Sprite;
        t.Frames(2);

        box.SetActive(false);
        t.Frames(3);
        Assert.Empty(t.Backend.Released);

        // With the first box gone the twin is the only user left, so the texture must still stay.
        t.Scene.Destroy(box);
        t.Frames(3);
        Assert.Empty(t.Backend.Released);

        t.Scene.Destroy(twin);
        t.Frames(3);
        Assert.Equal(new[] { first }, t.Backend.Released);
    }

    [Fact]
    public void A_released_texture_that_is_drawn_again_is_uploaded_again_and_freed_again_later()
    {
        var (t, box, image, first) = Drawn();
        using var _ = t;
        t.Engine.ReleaseTexture(first);
        Assert.Null(first.BackendHandle);
        // Without a visible change the next frames would draw nothing, and the texture would not
        // be uploaded again.
        image.Color = Color.FromHex(0x808080);
        t.Frames(2);
        Assert.NotNull(first.BackendHandle);

        t.Scene.Destroy(box);
        t.Frames(2);
        // The same texture is listed twice: once for the release by hand, once for the release
        // after its second upload.
        Assert.Equal(new[] { first, first }, t.Backend.Released);
    }
}
