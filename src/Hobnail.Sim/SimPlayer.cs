using Hobnail.Engine;

namespace Hobnail.Sim;

/// <summary>
/// The simulated player's eyes and hands: it reads what the screen shows (coins, prices, which
/// controls are there) and acts only by tapping the game's own controls, scrolling a list first
/// when the control lies outside it, as a finger would.
/// </summary>
public sealed class SimPlayer
{
    private readonly List<RaycastHit> hits = new();

    public SimPlayer(IGameRunner runner, Random random)
    {
        Runner = runner;
        Random = random;
    }

    public IGameRunner Runner { get; }

    /// <summary>The strategy's own dice (a human's choices), seeded with the run.</summary>
    public Random Random { get; }

    /// <summary>The controller of the current run (a new one after every alchemy).</summary>
    public Game Game => Game.instance ?? throw new InvalidOperationException("the game scene has no controller");

    public SaveData Save => DataManager.instance?.data ?? throw new InvalidOperationException("the game has no data manager");

    public GameMaster Definitions => DataManager.instance?.gm ?? throw new InvalidOperationException("the game has no data manager");

    public SceneParts Parts => Runner.Scene.Parts;

    public float Money => Save.money;

    public float Potions => Save.potions;

    /// <summary>Coins the player paid on the production line so far.</summary>
    public double CoinsSpent { get; set; }

    /// <summary>Playing, with nothing (loading cover, welcome back, a popup) over the main screen.</summary>
    public bool IsOnMainScreen
    {
        get
        {
            if (!Parts.ReadyToPlay)
                return false;
            foreach (var (popup, _) in Parts.Popups)
            {
                if (popup.ActiveInHierarchy)
                    return false;
            }
            return true;
        }
    }

    public bool AnyPopupOpen
    {
        get
        {
            foreach (var (popup, _) in Parts.Popups)
            {
                if (popup.ActiveInHierarchy)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Called just before the player leaves the game, so what was bought is seen at its time.</summary>
    public Action? BeforeLeaving { get; set; }

    public void Wait(double seconds) => Runner.Step(seconds);

    /// <summary>Leaves the game (minimised) and comes back after a while.</summary>
    public void Leave(TimeSpan away)
    {
        BeforeLeaving?.Invoke();
        Runner.Leave(away);
    }

    /// <summary>Taps a control if the player can reach it: active, brought into view, and not under
    /// another control or popup. False when the tap did not land on it.</summary>
    public bool Tap(Node? node)
    {
        if (node == null || !node.ActiveInHierarchy)
            return false;
        BringIntoView(node);
        var point = UiSpace.ScreenCentre(node);
        hits.Clear();
        EventSystem.Of(Runner.World)?.RaycastAll(point, hits);
        if (hits.Count == 0 || !IsWithin(hits[0].Graphic.Node, node))
            return false;
        Runner.Tap(node);
        return true;
    }

    /// <summary>Closes popups from the top with Esc, as a player clearing the screen would.</summary>
    public void CloseEverything()
    {
        for (int i = 0; i < 6 && AnyPopupOpen; i++)
        {
            Runner.PressEscape();
            Runner.Step(0.6);
        }
    }

    private static bool IsWithin(Node hit, Node target)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n == target)
                return true;
        }
        return false;
    }

    /// <summary>Scrolls every list holding the node so that the node sits in the list's middle.</summary>
    private static void BringIntoView(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var scroll = n.GetComponent<ScrollView>();
            if (scroll == null || scroll.ScrollRange <= 0f)
                continue;
            var port = scroll.Viewport;
            if (port.Rect == null || !UiSpace.ScreenToLocal(port, UiSpace.ScreenCentre(node), out var local))
                continue;
            var (min, max) = port.Rect.LocalRect;
            float middle = (min.Y + max.Y) * 0.5f;
            if (local.Y > min.Y + 60f && local.Y < max.Y - 60f)
                continue;
            scroll.StopMovement();
            scroll.Offset = Math.Clamp(scroll.Offset - (local.Y - middle), 0f, scroll.ScrollRange);
        }
    }
}
