using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The spotlight mask of a targeted tutorial step: it covers the screen and takes every tap; a tap
/// on an opaque pixel of the spotlight's shape is passed on to the one control the step points at.
/// Lives on the spotlight object (the hole); the background is its child and the tap indicators
/// are its siblings. Lifecycle as <see cref="Behaviour"/>: the tutorial shows and places it
/// (<see cref="MarkPlace"/>, <see cref="HideIndicator"/>, <see cref="ShowScrollTutorial"/>).
/// </summary>
public class TutorialMask : Behaviour, IClickHandler, IPressHandler
{
    public const float SquareHeight = 550f;
    public const string PressedTrigger = "Pressed";
    /// <summary>Shape pixels at or below this alpha swallow the tap.</summary>
    public const float PassAlpha = 0.99f;

    public Texture? maskCircle;
    public Texture? maskSquare;
    public Node? background;
    public Node? spotLight;
    public RawImage? imageMask;
    public Node? tapIndicatorCircle;
    public Node? tapIndicatorSquare;
    public Node? tapIndicatorScroll;
    public UiRaycaster? m_Raycaster;
    public PointerEvent? m_PointerEventData;
    public EventSystem? m_EventSystem;
    public Node? target;
    public Button? targetButton;
    /// <summary>Width of the band shape; 0 spans the screen (the battlefield is as wide in portrait).</summary>
    public float squareWidth;
    /// <summary>Height of the band shape: the scene makes it the battlefield's, so the charge bar at
    /// the field's foot is lit with the rest.</summary>
    public float squareHeight = SquareHeight;

    private readonly List<RaycastHit> hits = new();
    // A tap counts only when it began on the spotlight as it is now: the press that ended the step
    // before must not reach the control of the next one.
    private int placements;
    private int pressedAt = -1;
    // The circle's size as the scene made it; the band changes the size, a later circle restores it.
    private Vector2? circleSize;
    // What the last placement drew, so a layout change can draw it again where the target went.
    private TutorialIconType placedIcon;
    private float placedWidth;
    private const float FollowSlack = 0.01f;

    /// <summary>Places the spotlight over the target and shows the indicator of the shape.</summary>
    public void MarkPlace(UiRaycaster? raycaster, Node? target, Button? targetButton, TutorialIconType iconType)
    {
        m_Raycaster = raycaster;
        this.target = target;
        this.targetButton = targetButton;
        HideIndicators();
        spotLight?.SetActive(true);
        var spot = spotLight?.Rect;
        if (spot != null)
            circleSize ??= spot.SizeDelta;
        placedIcon = iconType;
        Shape();
        if (imageMask != null)
            imageMask.Enabled = true;
        Place();
        placements++;
    }

    /// <summary>Brings the placed spotlight back over its target after the layout moved the target or
    /// changed the band's width; a press already begun on it still counts.</summary>
    public void Follow()
    {
        if (imageMask == null || !imageMask.Enabled || target == null || spotLight == null || !spotLight.ActiveSelf)
            return;
        var at = target.LocalPosition;
        var now = spotLight.LocalPosition;
        bool moved = MathF.Abs(at.X - now.X) > FollowSlack || MathF.Abs(at.Y - now.Y) > FollowSlack;
        if (!moved && !(placedIcon == TutorialIconType.Square && placedWidth != squareWidth))
            return;
        Shape();
        Place();
    }

    private void Shape()
    {
        var spot = spotLight?.Rect;
        var at = target?.LocalPosition ?? Vector3.Zero;
        switch (placedIcon)
        {
            case TutorialIconType.Circle:
                if (imageMask != null)
                    imageMask.Texture = maskCircle;
                if (spot != null)
                {
                    spot.AnchorMin = new Vector2(0.5f, 0.5f);
                    spot.AnchorMax = new Vector2(0.5f, 0.5f);
                    spot.SizeDelta = FittedCircle(circleSize ?? spot.SizeDelta, at);
                }
                if (tapIndicatorCircle != null)
                {
                    tapIndicatorCircle.LocalPosition = at;
                    tapIndicatorCircle.SetActive(true);
                }
                break;
            case TutorialIconType.Square:
                if (imageMask != null)
                    imageMask.Texture = maskSquare;
                if (spot != null && squareWidth > 0f)
                {
                    spot.AnchorMin = new Vector2(0.5f, 0f);
                    spot.AnchorMax = new Vector2(0.5f, 0f);
                    spot.SizeDelta = new Vector2(squareWidth, squareHeight);
                }
                else if (spot != null)
                {
                    spot.AnchorMin = new Vector2(0f, 0f);
                    spot.AnchorMax = new Vector2(1f, 0f);
                    spot.SizeDelta = new Vector2(0f, squareHeight);
                }
                placedWidth = squareWidth;
                tapIndicatorSquare?.SetActive(true);
                break;
        }
    }

    // A control near the screen's edge gets a smaller circle that ends at the edge, so the ring is
    // never cut off; the buttons it points at are far smaller than the circle.
    private Vector2 FittedCircle(Vector2 size, Vector3 at)
    {
        var room = spotLight?.Parent?.Rect;
        if (room == null)
            return size;
        float fit = 2f * MathF.Min(room.Width * 0.5f - MathF.Abs(at.X), room.Height * 0.5f - MathF.Abs(at.Y));
        float d = MathF.Max(MathF.Min(size.X, fit), size.X * 0.5f);
        return new Vector2(d, d);
    }

    private void Place()
    {
        if (spotLight == null)
            return;
        spotLight.LocalPosition = target?.LocalPosition ?? Vector3.Zero;
        if (background != null)
            background.LocalPosition = -spotLight.LocalPosition;
    }

    /// <summary>No spotlight: the indicators and the shape are hidden (the mask still takes taps).</summary>
    public void HideIndicator()
    {
        HideIndicators();
        if (imageMask != null)
            imageMask.Enabled = false;
    }

    /// <summary>The scroll step: only the scroll indicator, and nothing over the screen.</summary>
    public void ShowScrollTutorial()
    {
        tapIndicatorCircle?.SetActive(false);
        tapIndicatorSquare?.SetActive(false);
        tapIndicatorScroll?.SetActive(true);
        spotLight?.SetActive(false);
    }

    void IPressHandler.OnPress(PointerEvent pointer) => pressedAt = placements;

    void IClickHandler.OnClick(PointerEvent pointer)
    {
        if (pressedAt != placements)
            return;
        if (IsInsideShape(pointer.Position))
            FindButton();
    }

    /// <summary>Whether a window point falls on an opaque pixel of the placed spotlight's shape.</summary>
    public bool IsInsideShape(Vector2 screenPoint)
    {
        var texture = imageMask?.Texture;
        var rect = Node.Rect;
        if (imageMask == null || !imageMask.IsActiveAndEnabled || texture == null || rect == null
            || !UiSpace.ScreenToLocal(Node, screenPoint, out var local))
            return false;
        float w = rect.Width, h = rect.Height;
        if (w <= 0f || h <= 0f)
            return false;
        float pixel = w / texture.Width;
        int column = (int)MathF.Floor((w * 0.5f + local.X) / pixel);
        int row = (int)MathF.Floor((h * 0.5f - local.Y) / pixel);
        // Outside the shape's picture there is no hole (a clamped read would repeat its edge).
        if ((uint)column >= (uint)texture.Width || (uint)row >= (uint)texture.Height)
            return false;
        return texture.GetPixel(column, row).A / 255f > PassAlpha;
    }

    /// <summary>Hands the current pointer position to the target control, and to nothing else.</summary>
    public void FindButton()
    {
        var position = m_EventSystem?.PointerPosition ?? Vector2.Zero;
        m_PointerEventData = new PointerEvent(m_EventSystem) { Position = position, PressPosition = position };
        if (m_Raycaster == null || targetButton == null)
            return;
        m_Raycaster.RaycastAll(position, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var node = hits[i].Node;
            var button = node.GetComponent<Button>();
            if (button == null || button != targetButton)
                continue;
            m_PointerEventData.Raycaster = m_Raycaster;
            m_PointerEventData.PressHit = node;
            m_PointerEventData.CurrentHit = node;
            ((IClickHandler)button).OnClick(m_PointerEventData);
            node.GetComponent<Animator>()?.SetTrigger(PressedTrigger);
            break;
        }
        hits.Clear();
    }

    private void HideIndicators()
    {
        tapIndicatorCircle?.SetActive(false);
        tapIndicatorSquare?.SetActive(false);
        tapIndicatorScroll?.SetActive(false);
    }
}
