using System.Numerics;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// A paging menu: planes side by side with one in view; the arrow buttons or a horizontal swipe on
/// the menu slide the current plane out and its neighbour in over one second.
/// </summary>
public sealed class swipeMenu : AppBehaviour, IPressHandler
{
    public const float OffScreenX = 1400;
    public const double SlideSeconds = 1;

    private static swipeMenu? instance;

    public List<RectTransform> planeList = new();
    public SceneObject? leftButton;
    public SceneObject? rightButton;
    /// <summary>The menu's hit area comes from its own raycast image; no collider is kept.</summary>
#pragma warning disable CS0169, CS0649
    private object? coll;
#pragma warning restore CS0169, CS0649
    private int count;
    private Vector3 initialPos;
    private Vector3 finalPos;

    public static swipeMenu? GetInstance() => instance;

    public static void ResetStatics() => instance = null;

    /// <summary>Index of the plane in view.</summary>
    public int Count => count;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        count = DB.Instance?.topGameCount ?? 0;
        leftButton?.SetActive(count != 0);
    }

    /// <summary>Appends the home screen's top-game pages to the planes; a second call appends them again.</summary>
    public void LoadXXXXX()
    {
        var gd = GameData.GetInstance();
        if (gd is null) return;
        for (int i = 0; i < gd.topGameId.Count; i++)
        {
            if (i >= gd._prefabObj.Count || gd._prefabObj[i] is not { } page)
            {
                Log.Info("Paging menu: no top-game page for entry " + i);
                continue;
            }
            planeList.Add(page.Transform);
        }
    }

    /// <summary>Shows the previous plane.</summary>
    public void OnLeftButton()
    {
        if (count < 1 || planeList.Count == 0) return;
        // Past the last plane (the start value is the number of top games, one past their last page)
        // there is nothing in view to slide out: the move lands on the last plane.
        if (count > planeList.Count) count = planeList.Count;
        Slide(count, OffScreenX);
        Slide(count - 1, 0);
        count--;
        // An arrow that could not move is not offered: from the last plane there is no next one.
        rightButton?.SetActive(count < planeList.Count - 1);
        if (count == 0) leftButton?.SetActive(false);
    }

    /// <summary>Shows the next plane.</summary>
    public void OnRightButtonClicked()
    {
        if (count >= planeList.Count - 1) return;
        // Only a damaged state file can start us below zero: the move lands on the first plane.
        if (count < -1) count = -1;
        count++;
        Slide(count - 1, -OffScreenX);
        Slide(count, 0);
        leftButton?.SetActive(true);
        if (count == planeList.Count - 1) rightButton?.SetActive(false);
    }

    /// <summary>
    /// Puts plane <paramref name="index"/> in view at once (kept within the planes there are), those
    /// before it off to the left and those after it off to the right, with the arrows to match.
    /// </summary>
    public void ShowPlane(int index)
    {
        if (planeList.Count == 0) return;
        count = Math.Clamp(index, 0, planeList.Count - 1);
        for (int i = 0; i < planeList.Count; i++)
            planeList[i].LocalX = i < count ? -OffScreenX : i == count ? 0 : OffScreenX;
        leftButton?.SetActive(count > 0);
        rightButton?.SetActive(count < planeList.Count - 1);
    }

    private void Slide(int index, float x)
    {
        if (index < 0 || index >= planeList.Count) return;
        var plane = planeList[index];
        E.Tweens.MoveLocalX(plane.Owner, x, SlideSeconds);
    }

    public void OnPress(PointerEvent e) => initialPos = new Vector3(e.Position, 0);

    public void OnRelease(PointerEvent e, bool inside)
    {
        finalPos = new Vector3(e.Position, 0);
        float dx = initialPos.X - finalPos.X;
        if (dx < 0) OnLeftButton();
        else if (dx > 0) OnRightButtonClicked();
    }

    public void OnCancel() { }

    public void OnHover(bool hovered) { }
}
