using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private static readonly Color NoticeBack = Color.Hex("#7a1c2b");

    /// <summary>The unsaved-progress banner, just under the top bar; it lets taps through to the field.</summary>
    private static void BuildSaveNotice(Node canvas)
    {
        var holder = Fill(canvas, "SaveNotice");
        var notice = holder.Add(new SaveNotice());
        var banner = Rect(holder, "Banner", V(0, TopBarBottom - 44), V(1060, 72));
        banner.Add(new Image { Color = NoticeBack.WithAlpha(0.95f), RaycastTarget = false });
        // 30 units draw at 15 px in the default 540 x 960 window; cream on dark red is about 9:1.
        notice.text = Text(banner, "Text", V(0, 0), V(1020, 60), SaveNotice.Message, 30, Cream);
        notice.banner = banner;
        banner.SetActive(false);
    }
}
