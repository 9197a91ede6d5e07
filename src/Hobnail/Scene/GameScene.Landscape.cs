using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>Canvas of a landscape window: the battlefield column and the production line side by side.</summary>
    public static readonly Vector2 LandscapeCanvas = new(2160f, 1130f);

    /// <summary>The portrait screen the popups, the sponsor break and the loading cover are drawn for.</summary>
    public static readonly Vector2 PortraitCanvas = new(1080f, 1920f);

    /// <summary>
    /// Fits the screen to the window. In a window wider than tall the top bar and battlefield are a
    /// left column and the production line sits beside them on a wide canvas, so neither shrinks to
    /// a strip; a portrait window keeps the portrait layout. Either way the canvas grows along the
    /// window's spare side so the overlays (popup shades, the sponsor break, the loading cover, the
    /// tour's shade) reach every edge of the window, and their contents are scaled so the portrait
    /// screen they are drawn for fits the window's height and width.
    /// </summary>
    private sealed class Landscape : Behaviour
    {
        private readonly Node topBar, field, line, notice, flyStage;
        private readonly Node[] covers;
        private readonly Vector2 topBarAt, fieldAt, lineAt, noticeAt;
        // The tour's pieces: the speech box's frame, the shade behind it, and the indicators that
        // point at the charge band and the production line.
        private readonly Node speechFrame, overlay, tapSquare, scroll;
        private readonly TutorialMask mask;
        private readonly Vector2 overlaySize, tapSquareAt, scrollAt, spotShadeSize;
        private bool wide;
        private Vector2 laidFor;

        public Landscape(Node topBar, Node field, Node line, Node notice, Node flyStage, Node tutorial, params Node[] covers)
        {
            this.topBar = topBar;
            this.field = field;
            this.line = line;
            this.notice = notice;
            this.flyStage = flyStage;
            this.covers = covers;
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
            spotShadeSize = mask.background!.Rect!.SizeDelta;
        }

        protected override void OnLateUpdate(float frameTime) => Apply();

        protected override void OnStart() => Apply();

        /// <summary>The design grown along the window's spare side to the window's shape.</summary>
        private static Vector2 Expanded(Vector2 design, float width, float height)
        {
            float aspect = width / height;
            return aspect > design.X / design.Y
                ? new Vector2(design.Y * aspect, design.Y)
                : new Vector2(design.X, design.X / aspect);
        }

        private void Apply()
        {
            var world = Node.World;
            if (world == null || world.ScreenWidth <= 0 || world.ScreenHeight <= 0)
            {
                return;
            }
            var window = new Vector2(world.ScreenWidth, world.ScreenHeight);
            if (window == laidFor)
            {
                return;
            }
            laidFor = window;
            bool now = window.X > window.Y;
            var design = now ? LandscapeCanvas : PortraitCanvas;
            var size = Expanded(design, window.X, window.Y);
            var canvas = Node.GetComponent<Canvas>()!;
            canvas.ReferenceWidth = size.X;
            canvas.ReferenceHeight = size.Y;
            Node.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            // The fly is clipped to the designed screen, so it still comes in from beyond its edge.
            flyStage.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, design);

            // Canvas units per portrait unit: 1 in a portrait window, the portrait screen fitted to the
            // window (its height, in any window wider than 9:16) in a landscape one.
            float fit = window.X / size.X;
            float s = MathF.Min(window.X / PortraitCanvas.X, window.Y / PortraitCanvas.Y) / fit;
            foreach (var cover in covers)
            {
                // Sized so that, scaled, it still spans the whole canvas: shades stretched over it cover the window.
                cover.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size / s);
                cover.LocalScale = new Vector3(s, s, 1f);
            }
            speechFrame.LocalScale = new Vector3(s, s, 1f);
            overlay.Rect!.SizeDelta = new Vector2(size.X, overlaySize.Y * s);
            // Centred on the hole wherever it is, the spotlight's shade reaches twice across the canvas.
            mask.background!.Rect!.SizeDelta = Vector2.Max(spotShadeSize, size * 2f);
            // The banner is placed for a 1920-unit canvas: moved to this one's bottom edge.
            notice.Rect!.AnchoredPosition = noticeAt + new Vector2(0f, (1920f - size.Y) * 0.5f);
            // The charge step's band spans the battlefield, not the line beside it or the window's spare sides.
            mask.squareWidth = field.Rect!.SizeDelta.X;

            if (now == wide)
            {
                return;
            }
            wide = now;
            if (wide)
            {
                // The column (top bar over battlefield) is centred in the left half's height.
                float column = topBar.Rect!.SizeDelta.Y + field.Rect.SizeDelta.Y;
                float top = column * 0.5f;
                topBar.Rect.AnchoredPosition = new Vector2(-540f, top - topBar.Rect.SizeDelta.Y * 0.5f);
                field.Rect.AnchoredPosition = new Vector2(-540f, top - topBar.Rect.SizeDelta.Y - field.Rect.SizeDelta.Y * 0.5f);
                line.Rect!.AnchoredPosition = new Vector2(540f, 0f);
                tapSquare.Rect!.AnchoredPosition = tapSquareAt + field.Rect.AnchoredPosition - fieldAt;
                scroll.Rect!.AnchoredPosition = scrollAt + line.Rect.AnchoredPosition - lineAt;
            }
            else
            {
                topBar.Rect!.AnchoredPosition = topBarAt;
                field.Rect.AnchoredPosition = fieldAt;
                line.Rect!.AnchoredPosition = lineAt;
                tapSquare.Rect!.AnchoredPosition = tapSquareAt;
                scroll.Rect!.AnchoredPosition = scrollAt;
            }
        }
    }
}
