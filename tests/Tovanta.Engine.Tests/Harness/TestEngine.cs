using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.Harness;

/// <summary>An engine on the headless backend with a manual clock; the test steps its frames.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Clock = new ManualClock();
        Log = new Log { ToConsole = false };
        Log.AddSink(l => { lock (Lines) Lines.Add(l); });
        Engine = new EngineHost(Backend, Clock, Log, new EngineOptions { HttpTimeout = TimeSpan.FromSeconds(5) });
    }

    public HeadlessBackend Backend { get; }
    public ManualClock Clock { get; }
    public Log Log { get; }
    public List<string> Lines { get; } = new();
    public EngineHost Engine { get; }
    public Scene Scene => Engine.Scene;

    public void Frame(double dt = 1 / 60.0)
    {
        Clock.Advance(dt);
        Engine.RunFrame();
    }

    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Steps frames until the condition holds, letting real time pass for work on other threads.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>A canvas filling the window, loaded into the scene.</summary>
    public SceneObject Canvas(string name = "Canvas", UiLayer layer = UiLayer.Screens)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { Layer = layer });
        Scene.Load(o);
        return o;
    }

    /// <summary>A coloured image at a fixed place under a parent, top-left anchored.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent(new Image { Color = Color.White });
        return o;
    }

    /// <summary>A box with a button on it that counts its clicks.</summary>
    public static (SceneObject Obj, Button Button, Func<int> Clicks) ButtonBox(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Box(parent, name, x, y, w, h);
        var b = o.AddComponent(new Button { TargetGraphic = o.GetComponent<Image>() });
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        return (o, b, () => clicks);
    }

    public void Dispose() => Engine.Dispose();
}
