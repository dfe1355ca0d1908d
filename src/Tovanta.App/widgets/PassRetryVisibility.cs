using Tovanta.App.Catalogue;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>Shows the home screen's retry while the icon pass is stalled and the loading card is gone.</summary>
public sealed class PassRetryVisibility : Behaviour
{
    private SceneObject? _panel;

    public GameData? Data { get; init; }
    public CanvasGroup? Group { get; init; }

    // The loading card is made after this widget, so it is looked for once the scene is complete.
    protected override void Start()
    {
        if (Data is null) return;
        Data.StalledChanged += Refresh;
        _panel = Data.loadingPanel;
        if (_panel is not null) ActiveSignal.On(_panel).Changed += (_, _) => Refresh();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Data is not null) Data.StalledChanged -= Refresh;
    }

    private void Refresh()
    {
        if (Data is null || Group is null) return;
        bool show = Data.StalledAt is not null && Data.loadingPanel is { ActiveSelf: false };
        Group.Alpha = show ? 1 : 0;
        Group.BlocksRaycasts = show;
    }
}
