namespace Tovanta.Engine.UI;

/// <summary>
/// The app's drawing and input layers, lowest first. Every canvas names its layer; the draw order,
/// the pointer's order (what is drawn on top takes the tap) and the focus all follow it.
/// </summary>
public enum UiLayer
{
    /// <summary>The home screen, the category screens and the touch-catching overlay.</summary>
    Screens,
    /// <summary>A game's page, above the screen that opened it.</summary>
    WebView,
    /// <summary>The banner ad: above the screens, below anything that opens over them.</summary>
    Banner,
    /// <summary>The side menu.</summary>
    Menu,
    /// <summary>Alert and confirmation dialogs.</summary>
    Dialogs,
    /// <summary>The share panel.</summary>
    SharePanel,
    /// <summary>An interstitial ad over everything the user works with.</summary>
    FullScreenAd,
    /// <summary>Short notices and tooltips: drawn over everything; only a notice's own card takes the pointer.</summary>
    Toasts,
}

public static class Layers
{
    /// <summary>The sort key of a layer: canvases draw lowest first.</summary>
    public static int Order(UiLayer layer) => (int)layer * 10;

    /// <summary>
    /// A modal layer takes every pointer and key while it is open: nothing beneath it reacts, and
    /// Escape closes it first.
    /// </summary>
    public static bool IsModal(UiLayer layer) => layer is UiLayer.Menu or UiLayer.Dialogs or UiLayer.SharePanel or UiLayer.FullScreenAd;
}
