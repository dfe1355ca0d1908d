using System.Text;
using System.Text.Json;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;

namespace Tovanta.App.Player;

/// <summary>
/// One mute switch for every game: the menu's Sound entry and the game header's control both turn
/// it, every web view follows it, and it is kept in its own file across starts.
/// </summary>
public sealed class SoundSwitch : AppBehaviour
{
    public const string FileName = "sound.json";

    public static SoundSwitch? instance;

    public bool Muted { get; private set; }

    /// <summary>Raised after the switch turned.</summary>
    public event Action<bool>? Changed;

    private string FilePath => E.PersistentDataPath + "/" + FileName;

    protected override void Awake()
    {
        instance = this;
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath, Encoding.UTF8));
            Muted = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("muted", out var m) && m.ValueKind == JsonValueKind.True;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Info("Sound setting not readable, sound stays on: " + e.Message);
        }
    }

    public void Toggle() => Set(!Muted);

    public void Set(bool muted)
    {
        if (muted == Muted) return;
        Muted = muted;
        Log.Info(muted ? "Sound off" : "Sound on");
        try
        {
            Directory.CreateDirectory(E.PersistentDataPath);
            AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(muted ? "{\"muted\":true}" : "{\"muted\":false}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Sound setting not saved: " + e.Message); }
        foreach (var o in E.Scene.RootObjects.ToArray())
            if (o.Name == "WebViewObject" && !o.IsDestroyed) o.GetComponent<EmbeddedWebView>()?.View?.SetMuted(muted);
        Changed?.Invoke(muted);
        E.RequestRedraw();
    }

    public static void ResetStatics() => instance = null;
}
