using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// The top-games carousel: pages scroll freely while dragged and ease to the nearest page, biased
/// toward the drag's direction, once the pointer is up; the current page's dot grows and lights up.
/// </summary>
public sealed class swipe : AppBehaviour, IRevealHandler
{
    private static swipe? instance;

    public Color[] colors = { Theme.DotIdle, Theme.Accent };
    public SceneObject? scrollbar;
    public SceneObject? imageContent;
    private float scroll_pos;
    private float[] pos = Array.Empty<float>();
    private bool runIt;
    private float time;
    private Button? takeTheBtn;
    private int btnNumber;
    public float contpos;
    public float x;
    public float y;
    public bool isleft;

    public static swipe? GetInstance() => instance;

    /// <summary>The page currently in front, or -1.</summary>
    public int CurrentPage { get; private set; } = -1;

    private Scrollbar? Bar => scrollbar?.GetComponent<Scrollbar>();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        contpos = Transform.AnchoredPosition.X;
        var bar = Bar;
        if (bar is null) return;
        bar.OnValueChanged.AddListener(scrollbarCallBack);
        x = bar.Value;
    }

    private void scrollbarCallBack(float value)
    {
        isleft = value < x;
        x = value;
    }

    protected override void Update()
    {
        var bar = Bar;
        if (bar is null) return;
        var pages = Owner.Children;
        int n = pages.Count;
        pos = new float[n];
        float distance = 1f / (n - 1f);
        for (int i = 0; i < n; i++) pos[i] = distance * i;
        float half = distance * 0.5f;
        float dt = E.Time.DeltaTime;

        if (runIt)
        {
            GecisiDuzenle(distance, pos, takeTheBtn);
            time += dt;
            if (time > 1f) { time = 0; runIt = false; }
        }

        // A sideways turn of the wheel (or Shift and the wheel) over the carousel counts as a touch:
        // it moves the row, and the row then eases to the page the wheel went toward. A plain turn
        // scrolls the list around the carousel.
        var f = E.Input.Frame;
        bool sideways = f.WheelDeltaX != 0 || (f.WheelDelta != 0 && (f.Modifiers & KeyModifiers.Shift) != 0);
        bool wheel = sideways && (Owner.Parent?.Transform.WorldRect.Contains(E.Input.PointerPosition) ?? false);
        if (E.Input.PointerDown || wheel)
        {
            // The bias toward the drag's direction stays inside half a page, or with many pages a
            // mere touch anywhere would carry the carousel a page on.
            float bias = Math.Min(0.07f, half * 0.8f);
            scroll_pos = bar.Value + (isleft ? -bias : bias);
        }
        else
        {
            for (int i = 0; i < n; i++)
                if (pos[i] - half < scroll_pos && scroll_pos < pos[i] + half)
                    bar.Value = Ease(bar.Value, pos[i], 0.1f);
        }

        CurrentPage = -1;
        var dots = imageContent?.Children;
        for (int i = 0; i < n; i++)
        {
            if (!(pos[i] - half < scroll_pos && scroll_pos < pos[i] + half)) continue;
            CurrentPage = i;
            Scale(pages[i], 1, 0.1f);
            if (dots is not null && i < dots.Count)
            {
                Scale(dots[i], 1.2f, 0.1f);
                Tint(dots[i], colors.Length > 1 ? colors[1] : Theme.Accent);
            }
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                if (dots is not null && j < dots.Count)
                {
                    Tint(dots[j], colors.Length > 0 ? colors[0] : Theme.DotIdle);
                    Scale(dots[j], 0.8f, 0.1f);
                }
                Scale(pages[j], 1, 0.05f);
            }
        }
    }

    private void GecisiDuzenle(float distance, float[] pos, Button? btn)
    {
        var bar = Bar;
        float half = distance * 0.5f;
        if (bar is not null)
            for (int i = 0; i < pos.Length; i++)
                if (pos[i] - half < scroll_pos && scroll_pos < pos[i] + half && btnNumber < pos.Length)
                    bar.Value = Ease(bar.Value, pos[btnNumber], E.Time.DeltaTime);
        if (btn is not null) btn.Owner.Name = ".";
    }

    public void WhichBtnClicked(Button btn)
    {
        btn.Owner.Name = "clicked";
        var parent = btn.Owner.Parent;
        if (parent is null) return;
        for (int k = 0; k < parent.Children.Count; k++)
        {
            if (parent.Children[k].Name != "clicked") continue;
            btnNumber = k;
            takeTheBtn = btn;
            time = 0;
            if (k < pos.Length) scroll_pos = pos[k];
            runIt = true;
        }
    }

    /// <summary>The keyboard's focus reached a page: the row eases to it as to a tapped dot.</summary>
    public void Reveal(SceneObject child)
    {
        int k = -1;
        for (int i = 0; i < Owner.Children.Count; i++)
            if (Owner.Children[i] == child) k = i;
        if (k < 0 || k >= pos.Length) return;
        scroll_pos = pos[k];
        E.RequestRedraw();
    }

    /// <summary>
    /// One step of the easing toward <paramref name="b"/>. The last ten-thousandth (a fraction of a
    /// pixel) is taken at once: stepping by a tenth each frame only reaches the target when the step
    /// underflows, after seconds of frames that all look the same, and a still carousel must cost
    /// nothing.
    /// </summary>
    internal static float Ease(float a, float b, float t)
    {
        float next = a + (b - a) * Math.Clamp(t, 0, 1);
        return MathF.Abs(b - next) < SettledWithin ? b : next;
    }

    /// <summary>How close an eased value must come to its target to be taken as there.</summary>
    internal const float SettledWithin = 1e-4f;

    private static void Scale(SceneObject o, float target, float t)
    {
        var s = o.Transform.LocalScale;
        o.Transform.LocalScale = new Vector3(Ease(s.X, target, t), Ease(s.Y, target, t), 0);
    }

    private static void Tint(SceneObject o, Color c)
    {
        var g = o.GetComponent<Graphic>();
        if (g is not null) g.Color = c;
    }

    public static void ResetStatics() => instance = null;
}

/// <summary>A page dot of the carousel; tapping it brings its page into place.</summary>
public sealed class Dot : AppBehaviour
{
    public void OnclickButoon()
    {
        var b = Owner.GetComponent<Button>();
        if (b is not null) swipe.GetInstance()?.WhichBtnClicked(b);
    }
}

/// <summary>Spins its object at a constant 200 degrees per second.</summary>
public sealed class LoadingCircle : AppBehaviour
{
    private RectTransform? rectComponent;
    private float rotateSpeed = 200f;

    protected override void Start() => rectComponent = Transform;

    protected override void Update()
    {
        if (rectComponent is not null) rectComponent.LocalRotation += rotateSpeed * E.Time.DeltaTime;
    }
}

/// <summary>An indicator with nothing to do of its own.</summary>
public sealed class LoadingDotsAnim : AppBehaviour { }

/// <summary>An empty behaviour kept for scenes that carry it.</summary>
public sealed class NewBehaviourScript : AppBehaviour { }

/// <summary>
/// In a window wider than the design the carousel spans the whole list, its current card still in
/// the middle, so the cards beside it show instead of being cut at the rows' edge.
/// </summary>
public sealed class WideCarousel : Behaviour
{
    public RectTransform? List { get; init; }
    public HorizontalLayoutGroup? Pages { get; init; }
    public float CardWidth { get; init; }
    public float DesignWidth { get; init; }

    /// <summary>Set while the home is in columns: the carousel keeps to its own.</summary>
    public bool InColumns { get; set; }

    protected override void Update()
    {
        if (List is null || Pages is null) return;
        float extra = InColumns ? 0 : MathF.Max(0, List.Rect.Width - DesignWidth);
        var t = Transform;
        if (MathF.Abs(t.SizeDelta.X - extra) < 0.5f) return;
        t.SizeDelta = t.SizeDelta with { X = extra };
        float side = (DesignWidth + extra - CardWidth) / 2;
        Pages.PaddingLeft = Pages.PaddingRight = side;
        Engine?.RequestRedraw();
    }
}

