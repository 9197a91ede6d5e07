using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private static readonly Color NoticeBack = Color.Hex("#7a1c2b");

    /// <summary>The unsaved-progress banner, a strip along the bottom edge: up there it would hide the
    /// wall's bars and counter. It lets taps through to the rows beneath.</summary>
    private static void BuildSaveNotice(Node canvas)
    {
        var holder = Fill(canvas, "SaveNotice");
        var notice = holder.Add(new SaveNotice());
        var banner = Rect(holder, "Banner", V(0, -960 + 46), V(1080, 92));
        banner.Add(new Image { Color = NoticeBack, RaycastTarget = false });
        // 30 units draw at 15 px in the default 540 x 960 window; cream on dark red is about 9:1.
        notice.text = Text(banner, "Text", V(0, 0), V(1020, 60), SaveNotice.Message, 30, UiCream);
        notice.banner = banner;
        banner.SetActive(false);
    }
}
