using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.UI;
using Tovanta.Platform.System;

namespace Tovanta.Platform.Tests.System;

public sealed class LinkNoticeTests
{
    private static string Script(string body)
    {
        var path = Path.Combine(Path.GetTempPath(), "tovanta-opener-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("exit 3", true)]
    [InlineData("exit 4", true)]
    [InlineData("exit 0", false)]
    [InlineData(null, true)]
    public async Task The_opener_reports_an_address_the_desktop_could_not_open(string? body, bool fails)
    {
        var program = body is null ? "/nonexistent/opener" : Script(body);
        var failed = new TaskCompletionSource<(string Url, string Why)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var opener = new UrlOpener(new Log { ToConsole = false }) { Program = program };
        opener.Failed += (u, why) => failed.TrySetResult((u, why));
        var taken = opener.Open("https://example.test/page");
        Assert.Equal(!fails, await taken.WaitAsync(TimeSpan.FromSeconds(60)));
        if (body is not null) File.Delete(program);
        // A failure is reported before the opener says how the handing over ended.
        Assert.Equal(fails, failed.Task.IsCompleted);
        if (fails) Assert.Equal("https://example.test/page", (await failed.Task).Url);
    }

    [Fact]
    public void The_notice_offers_to_copy_the_address_takes_only_its_own_taps_and_goes_by_itself()
    {
        var backend = new HeadlessBackend();
        var clock = new ManualClock();
        using var engine = new EngineHost(backend, clock, new Log { ToConsole = false }, new EngineOptions());
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.Transform.Stretch();
        var below = new SceneObject("Below", canvas);
        below.Transform.Stretch();
        int clicksBelow = 0;
        below.AddComponent(new Button { TargetGraphic = below.AddComponent(new Image()) }).OnClick.AddListener(() => clicksBelow++);
        engine.Scene.Load(canvas);
        engine.RunFrame();

        var notice = new LinkNotice(engine);
        notice.Show("https://example.test/page");
        engine.RunFrame();
        Assert.Contains(backend.TextsDrawn, t => t.Text == LinkNotice.Message);
        Assert.Equal(UiLayer.Toasts, notice.Root!.GetComponent<Canvas>()!.Layer);

        backend.Click(new Vector2(270, 100));
        engine.RunFrame();
        Assert.Equal(1, clicksBelow);
        backend.Click(notice.Root.FindDeep("Copy")!.Transform.WorldRect.Center);
        engine.RunFrame();
        Assert.Equal("https://example.test/page", backend.Clipboard);
        Assert.Equal(1, clicksBelow);

        clock.Advance(LinkNotice.ShowSeconds + 1);
        engine.RunFrame();
        engine.RunFrame();
        Assert.Null(notice.Root);
    }
}
