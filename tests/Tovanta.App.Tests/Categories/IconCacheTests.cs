using System.Numerics;
using Tovanta.App.Categories;
using Tovanta.Engine.Graphics;

namespace Tovanta.App.Tests.Categories;

public class IconCacheTests
{
    private static Sprite Icon(int side) => Sprite.Create(new Texture2D(side, side), new RectF(0, 0, side, side), Vector2.Zero, 1);

    [Fact]
    public void The_least_recently_shown_icons_not_on_a_tile_go_first_and_each_texture_is_released_once()
    {
        var released = new List<Texture2D>();
        // Room for four icons of 16 pixels (1 KB each).
        var cache = new IconCache(released.Add, 4 * 1024);
        var icons = Enumerable.Range(0, 8).Select(_ => Icon(16)).ToArray();
        var onTiles = new HashSet<int> { 0 };
        for (int i = 0; i < 4; i++) cache.Add(i, icons[i], onTiles.Contains);
        cache.Add(100, null, onTiles.Contains); // not an image: held, costs nothing
        Assert.Empty(released);

        cache.Get(1); // shown again: now the most recent
        cache.Add(4, icons[4], onTiles.Contains);
        cache.Add(5, icons[5], onTiles.Contains);
        // 0 is on a tile and stays, though oldest; 2 and 3 were the least recently shown.
        Assert.Equal(new[] { icons[2].Texture, icons[3].Texture }, released);
        Assert.True(cache.Has(0) && cache.Has(1) && cache.Has(100) && !cache.Has(2) && !cache.Has(3));
        Assert.Equal(4 * 1024, cache.Bytes);

        // Fetched again after it went: the old texture is not released a second time.
        cache.Add(2, icons[6], onTiles.Contains);
        Assert.Equal(3, released.Count);
        Assert.Same(icons[6], cache.Get(2));
        cache.Clear();
        Assert.Equal(released.Count, released.Distinct().Count());
        Assert.Equal(7, released.Count);
        Assert.Equal(0, cache.Bytes);
    }
}
