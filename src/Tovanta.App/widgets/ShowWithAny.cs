using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>Shows its object's drawing only while one of the given screens is shown.</summary>
public sealed class ShowWithAny : Behaviour
{
    private CanvasGroup? _group;
    private bool _listening;

    public SceneObject[] Screens { get; init; } = Array.Empty<SceneObject>();

    protected override void Awake()
    {
        _group = Owner.GetComponent<CanvasGroup>();
        if (_listening) return;
        _listening = true;
        foreach (var s in Screens) ActiveSignal.On(s).Changed += (_, _) => Refresh();
        Refresh();
    }

    private void Refresh()
    {
        if (_group is not null) _group.Alpha = Screens.Any(s => s.ActiveInHierarchy) ? 1 : 0;
    }
}
