using Tovanta.Engine.Graphics;

namespace Tovanta.App.Categories;

/// <summary>
/// The decoded icons of one category screen, by game index, within a budget of pixel bytes. The least
/// recently shown icon goes first, except those a tile shows now; an icon that goes has its GPU
/// texture released here and nowhere else. An index can also be held as "not an image", costing nothing.
/// </summary>
public sealed class IconCache
{
    private readonly Action<Texture2D> _release;
    private readonly Dictionary<int, LinkedListNode<(int Index, Sprite? Sprite)>> _byIndex = new();
    private readonly LinkedList<(int Index, Sprite? Sprite)> _order = new();

    /// <param name="release">Frees an icon's uploaded copy (the engine's texture release).</param>
    public IconCache(Action<Texture2D> release, long budgetBytes)
    {
        _release = release;
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; }
    public long Bytes { get; private set; }
    public int Count => _byIndex.Count;

    public bool Has(int index) => _byIndex.ContainsKey(index);

    /// <summary>The icon of a game (null when it is held as not an image, or not held); marks it as just used.</summary>
    public Sprite? Get(int index)
    {
        if (!_byIndex.TryGetValue(index, out var node)) return null;
        _order.Remove(node);
        _order.AddLast(node);
        return node.Value.Sprite;
    }

    /// <summary>Keeps an icon (or a "not an image" mark), then lets older ones go until the budget holds.</summary>
    public void Add(int index, Sprite? sprite, Func<int, bool> inUse)
    {
        if (_byIndex.ContainsKey(index)) Evict(index);
        _byIndex[index] = _order.AddLast((index, sprite));
        Bytes += Cost(sprite);
        for (var node = _order.First; node is not null && Bytes > BudgetBytes;)
        {
            var next = node.Next;
            if (node.Value.Index != index && !inUse(node.Value.Index)) Evict(node.Value.Index);
            node = next;
        }
    }

    public void Clear()
    {
        foreach (var index in _byIndex.Keys.ToList()) Evict(index);
    }

    private void Evict(int index)
    {
        var node = _byIndex[index];
        _byIndex.Remove(index);
        _order.Remove(node);
        if (node.Value.Sprite is not { } sprite) return;
        Bytes -= Cost(sprite);
        _release(sprite.Texture);
    }

    private static long Cost(Sprite? s) => s is null ? 0 : (long)s.Texture.Width * s.Texture.Height * 4;
}
