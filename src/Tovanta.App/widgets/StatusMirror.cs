using Tovanta.App.Catalogue;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// Shows the game's status line in a category screen's header while a game is open over it. It
/// follows the line as it changes, and the web view as it comes and goes.
/// </summary>
public sealed class StatusMirror : Behaviour
{
    private CanvasGroup? _group;
    private Text? _text;
    private GameData? _data;

    public Text? Source { get; init; }

    protected override void Start()
    {
        _group = Owner.GetComponent<CanvasGroup>();
        _text = Owner.GetComponentInChildren<Text>();
        if (Source is not null) Source.Changed += Refresh;
        _data = GameData.GetInstance();
        if (_data is not null) _data.GameOpened += WatchWebViews;
        WatchWebViews();
    }

    protected override void OnDestroy()
    {
        if (Source is not null) Source.Changed -= Refresh;
        if (_data is not null) _data.GameOpened -= WatchWebViews;
    }

    // A game's page is opened in a new web view object each time; its showing, hiding and end are heard.
    private void WatchWebViews()
    {
        foreach (var o in WebViews())
        {
            var signal = ActiveSignal.On(o);
            signal.Changed -= OnWebView;
            signal.Changed += OnWebView;
        }
        Refresh();
    }

    private void OnWebView(SceneObject o, bool gone) => Refresh(gone ? o : null);

    private void Refresh() => Refresh(null);

    private void Refresh(SceneObject? goingAway)
    {
        if (_group is null || _text is null || Source is null || Engine is null) return;
        bool open = App.DB.Instance?.gameOpened == true && WebViews().Any(o => o != goingAway);
        _group.Alpha = open ? 1 : 0;
        if (open && _text.Content != Source.Content) _text.Content = Source.Content;
    }

    /// <summary>The web views shown now: top-level objects whose canvas is on the web view's layer.</summary>
    private IEnumerable<SceneObject> WebViews()
    {
        if (Engine is null) yield break;
        var scene = Engine.Scene;
        foreach (var o in scene.RootObjects)
            if (o.GetComponent<Canvas>() is { Layer: UiLayer.WebView } && o.ActiveInHierarchy && !o.IsDestroyed && !scene.IsPendingDestroy(o)) yield return o;
    }
}
