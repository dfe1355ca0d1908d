using Tovanta.Engine.UI;
using System.Text;
using Tovanta.App.Platform;

namespace Tovanta.App.Menu;

/// <summary>The side menu: share, more apps, sound, support e-mail, policy, about, exit, close.</summary>
public sealed class DropDownMenu : AppBehaviour, IDismissHandler
{
    public const string ShareTitle = "Tovanta - King of multi genre games";

    /// <summary>An audio source for the menu; nothing plays through it.</summary>
    public object? audioS;

    public static string ShareText(string storeUrl, string secondStoreUrl)
    {
        var text = ShareTitle;
        if (!string.IsNullOrEmpty(storeUrl)) text += "\n\nPlaystore Download Link: " + storeUrl;
        if (!string.IsNullOrEmpty(secondStoreUrl)) text += "\n\nApp Store Download Link: " + secondStoreUrl;
        return text;
    }

    public void OnShare()
    {
        var s = Services.Settings;
        if (Services.Share is null) { Log.Info("No share sheet on this system; nothing shared"); return; }
        Services.Share.Share(ShareTitle, ShareText(s.StoreUrl, s.SecondStoreUrl));
    }

    public void OnMoreApps() => E.OpenURL(Services.Settings.MoreAppsUrl);

    /// <summary>The same switch as the game header's Mute: for every game, kept across starts.</summary>
    public void OnSound()
    {
        var sound = Services.Sound;
        if (sound is null) return;
        sound.Toggle();
        if (SoundLabel is not null) SoundLabel.Content = SoundText(sound.Muted);
    }

    /// <summary>The Sound entry's label, which says whether games play sound.</summary>
    public Engine.UI.Text? SoundLabel { get; set; }

    public static string SoundText(bool muted) => muted ? "Sound: off" : "Sound: on";

    // The menu opens hidden from the start: the label is brought up to date each time it shows.
    protected override void OnEnable()
    {
        if (SoundLabel is not null) SoundLabel.Content = SoundText(Services.Sound?.Muted ?? false);
    }

    public void OnEmail() => E.OpenURL(SupportMailto(Services.Settings.SupportEmail));

    public static string SupportMailto(string address) =>
        "mailto:" + address + "?subject=" + MyEscapeURL("Tovanta - Help") + "&body=" + MyEscapeURL("");

    public void OnPolicy() => E.OpenURL(Services.Settings.PolicyUrl);

    public void OnMoreInfo() => E.OpenURL(Services.Settings.AboutUrl);

    public void OnExitGame() => ShowDialog("Prefabs/QuitAlert");

    public void OnCloseObj() => Owner.SetActive(false);

    public bool Dismiss() { OnCloseObj(); return true; }

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>Escapes a text for a mailto address: bytes outside 32..126 and reserved marks as %xx, spaces as %20.</summary>
    public static string MyEscapeURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString().Replace("+", "%20");
    }
}
