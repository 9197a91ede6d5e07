/*
 * Plays one turn of a simulated player who taps as well as buys. Turn first makes sure the main
 * screen is showing, then spends coins through ProductionLine, and on two separate timers visits
 * the quests and the potion purchases before charging the field. Taps and waits move the game
 * clock, so the timers and the charging share are measured in game seconds. The popup helpers
 * close what they opened, because the next step starts from the main screen.
 */
namespace Hobnail.Sim;

/// <summary>
/// The greedy player who also plays: charges the field at a human tap rate for a share of every
/// minute, claims quests when the badge shows, buys boosters and plays the pick box with potions.
/// </summary>
public class ActiveStrategy : Strategy
{
    public const double QuestLookSeconds = 120;
    public const double PotionLookSeconds = 600;

    private readonly List<Purchase> offers = new();
    private double nextQuestLook;
    private double nextPotionLook;

    public ActiveStrategy(StrategyOptions options)
    {
        Options = options;
    }

    public override string Name => "active";

    protected StrategyOptions Options { get; }

    public override void Turn(SimPlayer player)
    {
        // A popup left open costs the whole turn: it is closed here and buying waits for the next
        // call.
        if (!player.IsOnMainScreen)
        {
            player.CloseEverything();
            return;
        }
        ProductionLine.BuyCheapest(player, offers);
        double now = player.Runner.GameSeconds;
        // Both timers start at zero, so the first turn on the main screen does both looks.
        if (now >= nextQuestLook)
        {
            nextQuestLook = now + QuestLookSeconds;
            ClaimQuests(player);
        }
        if (now >= nextPotionLook)
        {
            // Set before the attempts, so a look that buys nothing still waits the full interval.
            nextPotionLook = now + PotionLookSeconds;
            BuyBooster(player);
            PlayPickBox(player);
        }
        // Charging fills the first part of each game minute: a share of 0.25 charges while the
        // clock is in seconds 0 to 15.
        if (now % 60.0 < 60.0 * Options.ChargeShare)
            Charge(player, 1.0);
    }

    /// <summary>Taps the battlefield for a while at the human rate.</summary>
    protected void Charge(SimPlayer player, double seconds)
    {
        var area = player.Parts.TapArea.Node;
        int taps = (int)Math.Round(seconds * Options.TapsPerSecond);
        double gap = 1.0 / Math.Max(1, Options.TapsPerSecond);
        for (int i = 0; i < taps; i++)
        {
            double before = player.Runner.GameSeconds;
            player.Tap(area);
            // Only the rest of the gap is waited: at 5 taps a second the gap is 0.2 s, so a tap
            // that took 0.05 s leaves 0.15 s.
            double rest = gap - (player.Runner.GameSeconds - before);
            if (rest > 0)
                player.Wait(rest);
        }
    }

    private static void ClaimQuests(SimPlayer player)
    {
        var badge = player.Game.questNotification;
        if (badge == null || !badge.ActiveInHierarchy || !player.Tap(player.Parts.QuestsButton.Node))
            return;
        player.Wait(0.6);
        foreach (var quest in player.Runner.World.FindAll<Quest>())
        {
            var claim = quest.buttonClaim;
            if (claim != null && claim.Interactable && claim.Node.ActiveInHierarchy)
            {
                player.Tap(claim.Node);
                player.Wait(0.3);
            }
        }
        player.CloseEverything();
    }

    /// <summary>Opens the boosters (their cards are built as the popup opens) and buys the
    /// cheapest one not running that the potions pay for.</summary>
    private static void BuyBooster(SimPlayer player)
    {
        if (!player.IsOnMainScreen || !player.Tap(player.Parts.BoostersButton.Node))
            return;
        player.Wait(0.6);
        Booster? pick = null;
        foreach (var booster in player.Runner.World.FindAll<Booster>())
        {
            var data = booster.booster;
            if (data == null || data.IsActive() || data.cost > player.Potions)
                continue;
            // On equal cost the booster found first stays picked.
            if (pick == null || data.cost < pick.booster!.cost)
                pick = booster;
        }
        if (pick != null)
        {
            player.Tap(pick.buttonBuy?.Node);
            player.Wait(0.6);
        }
        player.CloseEverything();
    }

    private static void PlayPickBox(SimPlayer player)
    {
        var box = player.Game.pickbox;
        if (box == null || !player.IsOnMainScreen || player.Potions < PickBox.PlayCost || box.locked is { ActiveInHierarchy: true })
            return;
        if (!player.Tap(player.Parts.PickBoxButton.Node))
            return;
        player.Wait(0.6);
        // The long wait is spent only when the play tap succeeded; the popups are closed either
        // way.
        if (box.buttonPlay is { Interactable: true } play && player.Tap(play.Node))
            player.Wait(PickBox.PopupDelay + 4);
        player.CloseEverything();
    }
}
