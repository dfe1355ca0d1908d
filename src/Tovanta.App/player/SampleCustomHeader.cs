using System.Globalization;
using Tovanta.App.Platform;
using Tovanta.Engine.Graphics;

namespace Tovanta.App.Player;

/// <summary>
/// A test screen for the web view's custom request headers: five buttons along the bottom edge load
/// the header echo page and add, read, remove and clear one timestamp header on whichever
/// "WebViewObject" exists at the moment of the click.
/// </summary>
public sealed class SampleCustomHeader : AppBehaviour
{
    public const float BUTTON_HEIGHT = 50.0f;
    public const string CUSTOM_HEADER_KEY_NAME = "custom_timestamp";

    public static readonly string[] Labels =
    {
        "check for request header",
        "add custom header",
        "get custom header",
        "remove custom header",
        "clear custom header",
    };

    private EmbeddedWebView? _webviewObject;

    /// <summary>Where the k-th button (1 at the bottom) sits on a screen of the given size.</summary>
    public static RectF ButtonRect(int k, float width, float height) => new(0, height - k * BUTTON_HEIGHT, width, BUTTON_HEIGHT);

    protected override void OnGUI()
    {
        float w = E.Screen.Width, h = E.Screen.Height;
        var gui = E.Gui;
        if (gui.Button(ButtonRect(1, w, h), Labels[0]))
        {
            LookUp();
            _webviewObject?.LoadURL(EchoAddress());
        }
        if (gui.Button(ButtonRect(2, w, h), Labels[1]))
        {
            LookUp();
            _webviewObject?.AddCustomHeader(CUSTOM_HEADER_KEY_NAME, DateTime.Now.ToString("G", CultureInfo.CurrentCulture));
        }
        if (gui.Button(ButtonRect(3, w, h), Labels[2]))
        {
            LookUp();
        }
        if (gui.Button(ButtonRect(4, w, h), Labels[3]))
        {
            LookUp();
            _webviewObject?.RemoveCustomHeader(CUSTOM_HEADER_KEY_NAME);
        }
        if (gui.Button(ButtonRect(5, w, h), Labels[4]))
        {
            LookUp();
            _webviewObject?.ClearCustomHeaders();
        }
    }

    /// <summary>The echo service's "/headers" page, whatever form the setting takes.</summary>
    private string EchoAddress()
    {
        var s = Services.Settings.HeadersEchoUrl.TrimEnd('/');
        return s.EndsWith("/headers", StringComparison.Ordinal) ? s : s + "/headers";
    }

    // Repeated at every click, so the buttons follow whichever game screen is open now.
    private void LookUp() => _webviewObject = E.Scene.Find("WebViewObject")?.GetComponent<EmbeddedWebView>();
}
