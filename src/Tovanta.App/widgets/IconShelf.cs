using System.Collections;
using System.Numerics;
using Tovanta.App.Catalogue;
using Tovanta.App.Favourites;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// Icons for tiles outside the home rows (search results, favourites, recently played): taken from
/// the home tiles and the local image cache where the game has one, otherwise fetched one at a time
/// and kept in a bounded set of the most recently used.
/// </summary>
public sealed class IconShelf : AppBehaviour
{
    public const int Capacity = 160;

    private readonly Dictionary<string, LinkedListNode<(string Id, Sprite Sprite)>> _kept = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Id, Sprite Sprite)> _order = new();
    private readonly Queue<(string Id, string Url)> _queue = new();
    private readonly HashSet<string> _wanted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Image>> _waiting = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, string> _waitingFor = new();
    private bool _fetching;
    private bool _cacheRead;

    public int KeptCount => _kept.Count;

    /// <summary>Gives an image its game's icon now when one is at hand, or as soon as it has been fetched.</summary>
    public void Show(Image image, GameData.Game game)
    {
        Forget(image);
        if (Take(game.GameId) is { } s) { image.Sprite = s; return; }
        image.Sprite = null;
        if (!_waiting.TryGetValue(game.GameId, out var w)) _waiting[game.GameId] = w = new List<Image>();
        w.Add(image);
        _waitingFor[image] = game.GameId;
        if (string.IsNullOrEmpty(game.GameURL) || !game.GameURL.StartsWith("http", StringComparison.Ordinal)) return;
        if (_wanted.Add(game.GameId)) _queue.Enqueue((game.GameId, game.GameURL + "/icon-256.png"));
        if (!_fetching) StartRoutine(FetchNext());
    }

    /// <summary>Forgets images that no longer show a game (a tile given another one, or hidden).</summary>
    public void Forget(Image image)
    {
        if (!_waitingFor.Remove(image, out var id) || !_waiting.TryGetValue(id, out var list)) return;
        list.Remove(image);
        if (list.Count == 0) _waiting.Remove(id);
    }

    private Sprite? Take(string id)
    {
        if (_kept.TryGetValue(id, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Sprite;
        }
        var s = FromHome(id);
        if (s is not null) Keep(id, s);
        return s;
    }

    private void Keep(string id, Sprite s)
    {
        if (_kept.TryGetValue(id, out var old)) _order.Remove(old);
        _kept[id] = _order.AddFirst((id, s));
        while (_kept.Count > Capacity)
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _kept.Remove(last.Value.Id);
        }
    }

    // The home tiles hold the icons of their games; on a start without a catalogue their launchers
    // are empty, and the cache files are found through the kept catalogue's order instead.
    private Sprite? FromHome(string id)
    {
        var gd = GameData.GetInstance();
        if (gd is null) return null;
        var tiles = gd.CategoryRows.SelectMany(r => r.Buttons!).Select(b => b.Owner).Concat(gd._prefabObj);
        foreach (var o in tiles)
            if (o.GetComponent<GameLauncher>() is { } l && l._gameID == id && o.GetComponent<Image>()?.Sprite is { } s) return s;
        if (gd.jsonLoad || _cacheRead || Services.Library is not { } lib) return null;
        _cacheRead = true;
        // Once: every game the kept catalogue puts in the first four of a row gets its cached icon.
        foreach (var row in gd.CategoryRows.Append(gd.TopRow))
        {
            int k = 0, count = row.IsTop ? App.DB.Instance?.topGameCount ?? 0 : HomeRow.TileCount;
            foreach (var g in lib.Games)
            {
                if (k >= count) break;
                if (!string.Equals(g.category, row.Group.Name, StringComparison.Ordinal)) continue;
                if (gd.ReadCachedIcon(row.Kind, k) is { } icon) Keep(g.GameId, icon);
                k++;
            }
        }
        return _kept.TryGetValue(id, out var n) ? n.Value.Sprite : null;
    }

    private IEnumerator FetchNext()
    {
        _fetching = true;
        while (_queue.Count > 0)
        {
            var (id, url) = _queue.Dequeue();
            _wanted.Remove(id);
            // A tile that moved on to another game (a query typed further) no longer needs this one.
            if (!_waiting.TryGetValue(id, out var images) || images.Count == 0) continue;
            var req = E.Http.Get(url, texture: true);
            yield return req;
            if (req.IsNetworkError || req.Texture is null)
            {
                Log.Info($"Icon not fetched (HTTP {req.ResponseCode}{(req.Error is null ? "" : ", " + req.Error)}): {url}");
                // Without a connection the rest would fail the same way; the next showing asks again.
                if (req.IsNetworkError) { _queue.Clear(); _wanted.Clear(); break; }
                continue;
            }
            var tex = req.Texture;
            var sprite = Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100);
            Keep(id, sprite);
            if (_waiting.Remove(id, out var list))
                foreach (var img in list) { img.Sprite = sprite; _waitingFor.Remove(img); }
            E.RequestRedraw();
        }
        _fetching = false;
    }
}
