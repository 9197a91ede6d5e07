using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Keys of the desktop, one per main-screen action (see <see cref="KeyBindings"/>). A key presses the
/// control a click would press, at the control's centre and through the same hit test, so whatever
/// covers it (a popup, the tutorial's mask) takes the key as it would take the click, and refusals and
/// sounds are the control's own. Esc closes the topmost open popup as its plain close button does, so
/// nothing offered is lost. While the Keys popup waits for a key, that key goes to it and nothing runs.
/// </summary>
public sealed class DesktopShortcuts : Behaviour
{
    private const int KeyCount = (int)Key.Delete + 1;
    // Room kept between a chosen row and the edge of the line when it is scrolled into view.
    private const float ScrollMargin = 12f;
    private const float FrameWidth = 8f;

    private readonly SceneParts parts;
    private readonly List<RaycastHit> hits = new();
    private PointerEvent? click;
    private Node? marker;
    private int fullscreenRequests;

    public DesktopShortcuts(SceneParts parts, KeyBindings bindings)
    {
        this.parts = parts;
        Bindings = bindings;
    }

    public KeyBindings Bindings { get; }

    /// <summary>The row the row keys chose, as an index of the game's production cells; -1 before any.</summary>
    public int SelectedRow { get; private set; } = -1;

    /// <summary>Set while a popup waits for the next key; it gets that key instead of the actions.</summary>
    public Action<Key>? Capture { get; set; }

    /// <summary>Full-screen presses since the host last asked; the window does the switching.</summary>
    public int TakeFullscreenRequests()
    {
        int n = fullscreenRequests;
        fullscreenRequests = 0;
        return n;
    }

    protected override void OnUpdate(float frameTime)
    {
        var input = World.Input;
        if (Capture is { } capture)
        {
            for (int k = 1; k < KeyCount; k++)
            {
                if (input.WasPressed((Key)k))
                {
                    capture((Key)k);
                    return;
                }
            }
            return;
        }
        for (int a = 0; a < KeyBindings.ActionCount; a++)
        {
            if (input.WasPressed(Bindings[(KeyAction)a]))
                Run((KeyAction)a);
        }
    }

    /// <summary>Does what the action's key does; false when nothing took it (covered, nothing open, no row).</summary>
    public bool Run(KeyAction action)
    {
        switch (action)
        {
            case KeyAction.Charge:
                return Game.instance is { isPlaying: true } && Press(parts.TapArea);
            case >= KeyAction.Row1 and <= KeyAction.Row9:
                return SelectRow(action - KeyAction.Row1);
            case KeyAction.UpgradeTime:
                return BuyStep(time: true);
            case KeyAction.UpgradeDamage:
                return BuyStep(time: false);
            case KeyAction.Quests:
                return Press(parts.QuestsButton);
            case KeyAction.Boosters:
                return Press(parts.BoostersButton);
            case KeyAction.PickBox:
                return Press(parts.PickBoxButton);
            case KeyAction.Close:
                return CloseTopmost();
            case KeyAction.Mute:
                return ToggleMute();
            case KeyAction.Fullscreen:
                fullscreenRequests++;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Closes the open popup drawn last; false when none is open. Drawn last, not listed
    /// last: a screen built while its parent popup was being built (Saves inside Settings) is listed
    /// before it but drawn over it.</summary>
    public bool CloseTopmost()
    {
        Node? top = null;
        Action? closeTop = null;
        for (int i = parts.Popups.Count - 1; i >= 0; i--)
        {
            var (popup, close) = parts.Popups[i];
            if (popup.ActiveInHierarchy && (top == null || DrawnAfter(popup, top)))
            {
                top = popup;
                closeTop = close;
            }
        }
        closeTop?.Invoke();
        return closeTop != null;
    }

    /// <summary>True when <paramref name="a"/> comes after <paramref name="b"/> in the order the
    /// scene is drawn (depth first, children in their order).</summary>
    private static bool DrawnAfter(Node a, Node b)
    {
        var pathA = PathFromRoot(a);
        var pathB = PathFromRoot(b);
        for (int i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
        {
            if (pathA[i] != pathB[i])
                return pathA[i] > pathB[i];
        }
        return pathA.Count > pathB.Count;
    }

    private static List<int> PathFromRoot(Node node)
    {
        var path = new List<int>();
        for (Node? n = node; n != null; n = n.Parent)
            path.Add(n.SiblingIndex);
        path.Reverse();
        return path;
    }

    /// <summary>Chooses a row of the factory, marks it and scrolls it into view.</summary>
    public bool SelectRow(int index)
    {
        var cells = parts.Game.productionCells;
        if ((uint)index >= (uint)cells.Count)
            return false;
        SelectedRow = index;
        var row = cells[index].Node;
        if (marker == null)
        {
            marker = new Node("KeySelection");
            marker.MakeRect().Stretch(0, 0, 0, 0);
            // Four gold edges round the row, inside it so the line's clipping never cuts them.
            Edge(marker, "Top", 0, 1, 1, 1, -FrameWidth);
            Edge(marker, "Bottom", 0, 0, 1, 0, FrameWidth);
            Edge(marker, "Left", 0, 0, 0, 1, FrameWidth, vertical: true);
            Edge(marker, "Right", 1, 0, 1, 1, -FrameWidth, vertical: true);
        }
        if (marker.Parent != row)
            marker.SetParent(row);
        marker.SetActive(true);
        ScrollIntoView(row);
        return true;
    }

    private static void Edge(Node frame, string name, float x0, float y0, float x1, float y1, float inward, bool vertical = false)
    {
        var edge = new Node(name);
        var rect = edge.MakeRect();
        rect.AnchorMin = new Vector2(x0, y0);
        rect.AnchorMax = new Vector2(x1, y1);
        rect.SizeDelta = vertical ? new Vector2(FrameWidth, 0) : new Vector2(0, FrameWidth);
        rect.AnchoredPosition = vertical ? new Vector2(inward * 0.5f, 0) : new Vector2(0, inward * 0.5f);
        edge.Add(new Image { Color = SceneKit.UiGold, RaycastTarget = false });
        frame.AddChild(edge);
    }

    /// <summary>The chosen row's time or damage step (its unlock while it is locked); the first row when none is chosen.</summary>
    private bool BuyStep(bool time)
    {
        var cells = parts.Game.productionCells;
        if (cells.Count == 0)
            return false;
        if (SelectedRow < 0 || SelectedRow >= cells.Count)
            SelectRow(0);
        else
            ScrollIntoView(cells[SelectedRow].Node);
        var cell = cells[SelectedRow];
        if (cell.stateLocked is { ActiveSelf: true } locked)
            return Press(locked.Find("Door/Unlock")?.GetComponent<Button>());
        return Press(time ? cell.buttonUpgradeTime : cell.buttonUpgradeDamage);
    }

    private bool ToggleMute()
    {
        var settings = parts.Settings;
        var data = DataManager.instance?.data;
        if (settings == null || data == null)
            return false;
        bool anyOn = data.allowMusic || data.allowSound;
        if (data.allowMusic == anyOn)
            settings.ToggleMusic();
        if (data.allowSound == anyOn)
            settings.ToggleSound();
        return true;
    }

    /// <summary>
    /// Presses a control as a click at its centre would: the topmost thing there takes it. That is the
    /// control itself, or the tutorial's mask, which passes it on only to the control it points at
    /// when the centre lies in its spotlight.
    /// </summary>
    public bool Press(Button? button)
    {
        if (button == null || !button.IsActiveAndEnabled)
            return false;
        var events = EventSystem.Of(World);
        if (events == null)
            return false;
        var at = UiSpace.ScreenCentre(button.Node);
        events.RaycastAll(at, hits);
        if (hits.Count == 0)
            return false;
        var top = hits[0];
        hits.Clear();
        var handler = ClickHandlerOf(top.Node);
        if (ReferenceEquals(handler, button))
        {
            Click(button, top, at);
            return true;
        }
        if (handler is TutorialMask mask && ReferenceEquals(mask.targetButton, button) && mask.IsInsideShape(at))
        {
            Click(button, top, at);
            button.Node.GetComponent<Animator>()?.SetTrigger(TutorialMask.PressedTrigger);
            return true;
        }
        return false;
    }

    private void Click(Button button, RaycastHit hit, Vector2 at)
    {
        click ??= new PointerEvent(EventSystem.Of(World));
        click.Position = at;
        click.PressPosition = at;
        click.Raycaster = hit.Raycaster;
        click.PressHit = hit.Node;
        click.CurrentHit = hit.Node;
        ((IClickHandler)button).OnClick(click);
    }

    private static IClickHandler? ClickHandlerOf(Node from)
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IClickHandler handler && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
                    return handler;
            }
        }
        return null;
    }

    /// <summary>Moves the production line just enough that the row lies wholly inside it.</summary>
    private void ScrollIntoView(Node row)
    {
        var scroll = parts.ProductionLine;
        var port = scroll.Viewport;
        if (row.Rect == null || port.Rect == null)
            return;
        var (min, max) = row.Rect.LocalRect;
        if (!UiSpace.ScreenToLocal(port, UiSpace.LocalToScreen(row, new Vector2(0, max.Y)), out var top)
            || !UiSpace.ScreenToLocal(port, UiSpace.LocalToScreen(row, new Vector2(0, min.Y)), out var bottom))
            return;
        var (portMin, portMax) = port.Rect.LocalRect;
        scroll.StopMovement();
        if (top.Y > portMax.Y - ScrollMargin)
            scroll.Offset -= top.Y - (portMax.Y - ScrollMargin);
        else if (bottom.Y < portMin.Y + ScrollMargin)
            scroll.Offset += (portMin.Y + ScrollMargin) - bottom.Y;
    }
}
