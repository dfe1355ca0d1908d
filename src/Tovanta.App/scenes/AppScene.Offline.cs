using System.Numerics;
using Tovanta.App.Home;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

// The notice over the home list that says an offline start shows the saved games.
public sealed partial class AppScene
{
    private const float NoticeHeight = 88;

    public OfflineNotice OfflineNotice { get; private set; } = null!;

    private void BuildOfflineNotice(SceneObject home)
    {
        var bar = Ui.Band("OfflineNotice", home, NoticeHeight, true, HeaderHeight);
        bar.AddComponent(new Image { Color = Color.FromHex(0x3A2F1C), RaycastTarget = true });
        var dot = Ui.Placed("Dot", bar, Ui.Left, new Vector2(48, 0), new Vector2(18, 18));
        dot.AddComponent(new Circle { Color = Color.FromHex(0xFFC857), RaycastTarget = false });
        var label = Ui.Placed("Message", bar, Ui.Left, new Vector2(84, 0), new Vector2(700, 60));
        label.AddComponent(new Text { Content = OfflineNotice.Message, FontSize = 32, Color = Color.FromHex(0xFFE3A8), Alignment = TextAlign.Left });
        // The notice hides and shows its own object, so its behaviour lives on the always-shown home.
        OfflineNotice = home.AddComponent(With(new OfflineNotice { Bar = bar, Height = NoticeHeight, HeaderHeight = HeaderHeight, Below = new[] { Search.Owner } }));
        Ui.TextButton(bar, "Retry", "Retry", Ui.Right, new Vector2(-40, 0), new Vector2(180, 64), Theme.Accent, Color.White, OfflineNotice.OnRetry, fontSize: 30);
        bar.SetActive(false);
    }
}
