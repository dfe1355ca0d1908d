using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

/// <summary>
/// Lays out, draws and routes the pointer for every canvas of the scene, one concern to a file:
/// the layout pass (UiSystem.Layout.cs) measures and places every rectangle; the draw pass
/// (UiSystem.Draw.cs) draws them and records what the pointer can reach; pointer routing
/// (UiSystem.Pointer.cs) hit-tests against that record; focus and keys have files of their own.
/// Hit testing uses the targets drawn in the previous frame, walked in reverse, so what catches a
/// tap is what the user saw on top; a full-screen blocker therefore catches everything beneath it.
/// </summary>
public sealed partial class UiSystem
{
    private readonly EngineHost _engine;

    // A target without a graphic is a scroll view's own rectangle: the wheel and a drag over the
    // gaps between its children still reach it.
    private readonly record struct HitTarget(Graphic? Graphic, SceneObject Owner, RectF Rect, RectF Clip);

    internal UiSystem(EngineHost engine) { _engine = engine; }

    /// <summary>The keyboard focus shared by every canvas.</summary>
    public FocusManager Focus { get; } = new();

    /// <summary>Rectangles drawn by the immediate-mode pass last frame; the pointer there is theirs.</summary>
    internal List<RectF> GuiRects { get; } = new();

    public IEnumerable<Canvas> Canvases(Scene scene) =>
        scene.RootObjects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Canvas>()).OfType<Canvas>().OrderBy(c => c.SortOrder);

    // The scene's shown top-level canvases in draw order, in a list kept from frame to frame.
    private static void RootCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy && roots[i].GetComponent<Canvas>() is { } c) into.Add(c);
        SortByOrder(into);
    }

    // Canvases of one layer keep the order they were found in, so the sort must be stable; the
    // lists are a handful long, which insertion suits.
    private static void SortByOrder(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].SortOrder > c.SortOrder; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
    }

    // A canvas inside another that draws in its own turn: laid out with its parent, drawn apart.
    private static bool IsNestedCanvas(SceneObject o) => o.Parent is not null && o.GetComponent<Canvas>() is { OverrideSorting: true };
}
