using Tovanta.App.Player;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    private (int W, int H) _windowSize;

    /// <summary>
    /// The window can be resized at any time: the header's margin follows its height, and a game
    /// open under the header moves with it.
    /// </summary>
    protected override void Update()
    {
        var size = (E.Screen.Width, E.Screen.Height);
        if (size == _windowSize) return;
        _windowSize = size;
        float before = marginYPos;
        LoadUIChanges();
        if (before == marginYPos) return;
        foreach (var o in E.Scene.RootObjects)
        {
            if (o.GetComponent<EmbeddedWebView>() is not { View: { } view } web) continue;
            var (l, t, r, b, rel) = view.Margins;
            // Only a view placed under the header follows it; a screen that set its own margins keeps them.
            if (!rel && t == (int)before) web.SetMargins(l, (int)marginYPos, r, b, false);
        }
    }
}
