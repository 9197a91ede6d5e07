/*
 * Builds the sponsor break's full-window overlay and connects its countdown, progress bar and Skip
 * button to a SponsorBreak controller. The controller lives on a host node beside the overlay, so
 * it stays active while the overlay is hidden. Both hang directly on the canvas, and the finished
 * controller is passed on through parts.SponsorBreak.
 */
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// The sponsor break, the desktop's rewarded ad: a full-window card over everything with a
    /// hopping monster, a countdown, a progress bar and Skip. Built last so it covers the popups;
    /// Esc skips it like the Skip control.
    /// </summary>
    private void BuildSponsorBreak(Node canvas, SceneParts parts)
    {
        var host = Child(canvas, "SponsorBreak");
        var overlay = Fill(canvas, "SponsorBreakOverlay");
        overlay.Add(new DrawLayer());
        // Nearly opaque and window-filling; it keeps the default raycast setting, where purely
        // decorative images switch theirs off.
        overlay.Add(new Image { Color = Color.Hex("#140f26").WithAlpha(0.94f) });
        var show = host.Add(new SponsorBreak { overlay = overlay });

        Text(overlay, "Heading", V(0, 700), V(1000, 90), "Sponsor break", 72, UiCream);
        Text(overlay, "Subheading", V(0, 610), V(1000, 60), "Watch to the end for your reward", 40, Color.Hex("#c9b8ee"));

        var card = Rect(overlay, "Card", V(0, 120), V(900, 820));
        Sliced(card, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        Text(card, "Caption", V(0, 320), V(840, 60), "This break is brought to you by", 38, Color.Hex("#6b5a8e"));
        Text(card, "Sponsor", V(0, 240), V(840, 90), "Grumbo\u2019s Gear Grease", 60, UiInk);
        var mascot = Rect(card, "Mascot", V(-170, -20), V(300, 300));
        Picture(mascot, art.MonsterIcon(2));
        // The mascot and the jar each get an Animator with a graph from its own Bob call.
        mascot.Add(new Animator(SceneGraphs.Bob()));
        var jar = Rect(card, "Product", V(180, -20), V(240, 240));
        Picture(jar, art["prize_potions"]);
        jar.Add(new Animator(SceneGraphs.Bob()));
        Text(card, "Slogan", V(0, -250), V(840, 60), "Keeps every cog turning, every wall falling.", 36, UiInk);

        // The 5 is only the text the label is built with; the controller holds the label to write
        // the remaining time.
        show.textCountdown = Text(overlay, "Countdown", V(0, -420), V(300, 140), "5", 120, UiGold);
        var bar = Rect(overlay, "Progress", V(0, -540), V(800, 44));
        show.fillProgress = Bar(bar, art, "ui_bar_fill_gold");
        // Starts the bar empty, to be filled as the break runs.
        show.fillProgress.FillAmount = 0f;

        var skip = Rect(overlay, "Skip", V(0, -700), V(300, 100));
        ButtonOn(skip, art, "purple", "Skip", 44).Clicked.AddListener(show.Skip);
        Text(overlay, "SkipNote", V(0, -790), V(900, 50), "Skipping pays nothing", 32, Color.Hex("#c9b8ee"));

        overlay.SetActive(false);
        // Esc is given Skip and not a plain hide, so leaving this way has the same result as the
        // button, including the lost reward.
        parts.Popups.Add((overlay, show.Skip));
        parts.SponsorBreak = show;
    }
}
