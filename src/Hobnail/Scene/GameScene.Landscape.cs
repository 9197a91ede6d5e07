using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>Canvas of a landscape window: the battlefield column and the production line side by side.</summary>
    public static readonly Vector2 LandscapeCanvas = new(2160f, 1130f);

    /// <summary>
    /// In a window wider than tall, lays the top bar and battlefield out as a left column and the
    /// production line beside them on a wide canvas, so neither shrinks to a strip; popups are
    /// scaled to the canvas height. A portrait window keeps the portrait layout untouched.
    /// </summary>
    private sealed class Landscape : Behaviour
    {
        private readonly Node topBar, field, line, popups, notice;
        private readonly Vector2 topBarAt, fieldAt, lineAt, noticeAt;
        // The tour's pieces: the speech box's frame, the shade behind it, and the indicators that
        // point at the charge band and the production line.
        private readonly Node speechFrame, overlay, tapSquare, scroll;
        private readonly TutorialMask mask;
        private readonly Vector2 overlaySize, tapSquareAt, scrollAt;
        private bool wide;

        public Landscape(Node topBar, Node field, Node line, Node popups, Node notice, Node tutorial)
        {
            this.topBar = topBar;
            this.field = field;
            this.line = line;
            this.popups = popups;
            this.notice = notice;
            topBarAt = topBar.Rect!.AnchoredPosition;
            fieldAt = field.Rect!.AnchoredPosition;
            lineAt = line.Rect!.AnchoredPosition;
            noticeAt = notice.Rect!.AnchoredPosition;
            speechFrame = tutorial.Find("SpeechFrame")!;
            overlay = tutorial.Find("Overlay")!;
            tapSquare = tutorial.Find("Mask/TapSquare")!;
            scroll = tutorial.Find("Mask/Scroll")!;
            mask = tutorial.Find("Mask/SpotLight")!.GetComponent<TutorialMask>()!;
            overlaySize = overlay.Rect!.SizeDelta;
            tapSquareAt = tapSquare.Rect!.AnchoredPosition;
            scrollAt = scroll.Rect!.AnchoredPosition;
        }

        protected override void OnLateUpdate(float frameTime) => Apply();

        protected override void OnStart() => Apply();

        private void Apply()
        {
            var world = Node.World;
            if (world == null)
            {
                return;
            }
            bool now = world.ScreenWidth > world.ScreenHeight;
            if (now == wide)
            {
                return;
            }
            wide = now;
            var canvas = Node.GetComponent<Canvas>()!;
            var size = wide ? LandscapeCanvas : new Vector2(1080f, 1920f);
            canvas.ReferenceWidth = size.X;
            canvas.ReferenceHeight = size.Y;
            Node.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            if (wide)
            {
                // The column (top bar over battlefield) is centred in the left half's height.
                float column = topBar.Rect!.SizeDelta.Y + field.Rect!.SizeDelta.Y;
                float top = column * 0.5f;
                topBar.Rect.AnchoredPosition = new Vector2(-540f, top - topBar.Rect.SizeDelta.Y * 0.5f);
                field.Rect.AnchoredPosition = new Vector2(-540f, top - topBar.Rect.SizeDelta.Y - field.Rect.SizeDelta.Y * 0.5f);
                line.Rect!.AnchoredPosition = new Vector2(540f, 0f);
                // The banner is placed for a 1920-unit canvas: lift it to this one's bottom edge.
                notice.Rect!.AnchoredPosition = new Vector2(0f, (1920f - size.Y) * 0.5f);
                float s = size.Y / 1920f;
                popups.LocalScale = new Vector3(s, s, 1f);
                speechFrame.LocalScale = new Vector3(s, s, 1f);
                overlay.Rect!.SizeDelta = new Vector2(size.X, overlaySize.Y * s);
                tapSquare.Rect!.AnchoredPosition = tapSquareAt + field.Rect.AnchoredPosition - fieldAt;
                scroll.Rect!.AnchoredPosition = scrollAt + line.Rect.AnchoredPosition - lineAt;
                // The charge step's band spans the battlefield's column, not the line beside it.
                mask.squareWidth = field.Rect.SizeDelta.X;
            }
            else
            {
                topBar.Rect!.AnchoredPosition = topBarAt;
                field.Rect!.AnchoredPosition = fieldAt;
                line.Rect!.AnchoredPosition = lineAt;
                notice.Rect!.AnchoredPosition = noticeAt;
                popups.LocalScale = Vector3.One;
                speechFrame.LocalScale = Vector3.One;
                overlay.Rect!.SizeDelta = overlaySize;
                tapSquare.Rect!.AnchoredPosition = tapSquareAt;
                scroll.Rect!.AnchoredPosition = scrollAt;
                mask.squareWidth = 0f;
            }
        }
    }
}
